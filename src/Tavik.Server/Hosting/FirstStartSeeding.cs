using Tavik.Backend.Content;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>What a server puts into a data folder it starts on empty: the bundled content, by the seeder the app's embedded backend uses too.</summary>
internal static class FirstStartSeeding
{
    /// <summary>The first-start hook for a backend in <paramref name="dataFolder"/>.</summary>
    public static Func<DatabaseClient, Task> BundledContent(string dataFolder) => admin => ContentSeeder.SeedAsync(admin, dataFolder);
}
