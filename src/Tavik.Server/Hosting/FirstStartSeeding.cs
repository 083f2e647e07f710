using Tavik.Backend;
using Tavik.Backend.Content;

namespace Tavik.Server;

/// <summary>What a server puts into a backend it starts on empty: the bundled content, by the seeder the app's embedded backend uses too, wherever the backend keeps its state.</summary>
internal static class FirstStartSeeding
{
    /// <summary>The first-start hook.</summary>
    public static Task BundledContent(TavikBackend backend) => ContentSeeder.SeedAsync(backend);
}
