using Tavik.Backend;
using Tavik.Backend.Content;

namespace Tavik.Server;

/// <summary>What a server puts into a data folder it starts on empty: the bundled content, by the seeder the app's embedded backend uses too.</summary>
internal static class FirstStartSeeding
{
    /// <summary>The first-start hook for a backend in <paramref name="dataFolder"/>.</summary>
    public static Func<DatabaseStore, Task> BundledContent(string dataFolder) => store => ContentSeeder.SeedAsync(store, dataFolder);
}
