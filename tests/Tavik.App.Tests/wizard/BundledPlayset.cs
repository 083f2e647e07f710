using System.Text.Json.Nodes;
using Tavik.Backend.Content;

namespace Tavik.App.Tests.wizard;

/// <summary>A playset the app ships, written to a test's backend under a UID of the test's choosing: its details, its cover in the bucket and every card.</summary>
internal static class BundledPlayset
{
    public const string Folder = "lantern-road";

    /// <summary>Seeds the bundled playset's details, its cover and its 22 cards under <paramref name="uid"/>.</summary>
    public static void Seed(TestBackend backend, string uid)
    {
        var content = Path.Combine(ContentSeeder.BundledContentFolder, Folder);
        // The import takes the file it is given away: it gets a copy.
        using var uploads = new TempFolder();
        var cover = uploads.File("cover.png");
        File.Copy(Path.Combine(ContentSeeder.BundledContentFolder, "storage", "covers", Folder + ".png"), cover);
        backend.Backend.Services.Storage.Import("covers/" + Folder + ".png", cover);
        var details = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "playset.json")))!["playsets/en_us/" + Folder]!;
        backend.SeedJson("playsets/en_us/" + uid, details.ToJsonString());
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "cards"), "*.json"))
        {
            foreach (var (path, card) in JsonNode.Parse(File.ReadAllText(file))!.AsObject())
            {
                var number = path[(path.LastIndexOf('/') + 1)..];
                card!["PlaysetUID"] = uid;
                backend.SeedJson($"playsets_cards/{uid}/{number}", card.ToJsonString());
            }
        }
    }
}
