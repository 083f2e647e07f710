/*
 * Tests importing a single content file into a deployment that already holds the bundled content.
 * Most tests seed an in-memory store and a data folder, write a changed copy of a bundled file
 * with Edited, and import it. They then look at both places an import can change: the store for
 * cards and the data folder for remote configuration. The last test calls the check alone, with no
 * store.
 */
using System.Text.Json.Nodes;
using Tavik.Backend;
using Tavik.Backend.Content;
using Tavik.Cloud;

namespace Tavik.Content.Tests;

public sealed class ContentImportTests
{
    /// <summary>
    /// Limits each wait, so a hanging import fails with a TimeoutException instead of stalling the
    /// run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private const string River = "lantern-road/cards/08-river.json";
    private const string Config = "remote_config.json";

    /// <summary>
    /// Each case names a bundled file, the change to it and a fragment of the refusal. Card 8 must
    /// hold 256, which is 1 shifted left by 8. Under "new-road" the card would stand alone in its
    /// playset, so card 0 is the first one missing.
    /// </summary>
    private static readonly Dictionary<string, (string File, Action<JsonObject> Change, string Reason)> Refusals = new()
    {
        ["a card out of its place"] = (River, doc => doc["playsets_cards/lantern-road/8"]!["storyCard"] = 1, "storyCard must be 256, the value of the River"),
        ["a title the other playset already uses"] = (River, doc => doc["playsets_cards/lantern-road/8"]!["Talents"]![0]!["Title"] = "Deadeye", "quality title \"Deadeye\" is already used at"),
        ["a card of a playset the deployment does not hold"] = (River, doc => Rename(doc, "playsets_cards/lantern-road/8", "playsets_cards/new-road/8"), "missing: 0 (Dawn)"),
        ["a tag the deployed glossary lacks"] = (River, doc => doc["playsets_cards/lantern-road/8"]!["Backstories"]![0]!["Tags"] = new JsonArray("GALES", "Moonlight"), "tag \"Moonlight\" is neither a suit tag nor a keyword"),
        ["an unknown configuration key"] = (Config, doc => doc["guide_everything"] = "Read it all.", "unknown key \"guide_everything\""),
        ["a configuration without the allowed clients"] = (Config, doc => doc.Remove("allowed_clients"), "allowed_clients is missing"),
    };

    public static TheoryData<string> RefusalNames => [.. Refusals.Keys];

    [Fact]
    public async Task A_changed_card_replaces_that_card_alone()
    {
        using var temp = new TempFolder();
        await using var store = await SeededStoreAsync(temp);
        // Taken after seeding, so the later step of exactly one counts the import alone.
        var revision = store.Revision;
        var file = Edited(temp, River, doc => doc["playsets_cards/lantern-road/8"]!["Title"] = "The River: Slow Water at Hobb's Ferry");

        var import = await ContentImport.ImportAsync(store, temp.File("data"), file).WaitAsync(Bound);

        Assert.Equal(["playsets_cards/lantern-road/8"], import.Writes.Select(write => write.Path));
        Assert.Equal(revision + 1, store.Revision);
        Assert.Equal("The River: Slow Water at Hobb's Ferry", Text(store.Root, "playsets_cards/lantern-road/8/Title"));
        // The neighbouring card and the count of 22 show that the write replaced one child and not
        // the whole deck.
        Assert.Equal("The Inferno: The Wick-Flame Run Wild", Text(store.Root, "playsets_cards/lantern-road/7/Title"));
        Assert.Equal(22, store.Root.GetNode(DatabasePath.Parse("playsets_cards/lantern-road")).ChildCount);
    }

    [Fact]
    public async Task New_configuration_values_replace_the_deployments()
    {
        using var temp = new TempFolder();
        await using var store = await SeededStoreAsync(temp);
        var file = Edited(temp, Config, doc => doc["dialog_invite_text"] = "A storyteller wants you!");

        var import = await ContentImport.ImportAsync(store, temp.File("data"), file).WaitAsync(Bound);

        // Configuration goes to a file in the data folder and not into the database, so there are
        // no writes to report.
        Assert.Empty(import.Writes);
        var config = JsonNode.Parse(File.ReadAllText(BackendDataFiles.RemoteConfigPath(temp.File("data"))))!;
        Assert.Equal("A storyteller wants you!", config["dialog_invite_text"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(RefusalNames))]
    public async Task An_import_that_would_break_the_deployment_is_refused_with_the_reason_and_writes_nothing(string name)
    {
        using var temp = new TempFolder();
        await using var store = await SeededStoreAsync(temp);
        // Both states are kept before the import, as a refused one must leave store and file
        // alone.
        var before = store.Root;
        var config = File.ReadAllText(BackendDataFiles.RemoteConfigPath(temp.File("data")));
        var (relative, change, reason) = Refusals[name];
        var file = Edited(temp, relative, change);

        // A timeout would surface as another exception type and fail here, so it cannot pass for a
        // refusal.
        var refusal = await Assert.ThrowsAsync<ContentRefusedException>(() => ContentImport.ImportAsync(store, temp.File("data"), file).WaitAsync(Bound));

        Assert.True(refusal.Problems.Any(problem => problem.ToString().Contains(reason, StringComparison.Ordinal)), refusal.Message);
        // The very same root object, not just an equal one, shows that the tree was not replaced.
        Assert.Same(before, store.Root);
        Assert.Equal(config, File.ReadAllText(BackendDataFiles.RemoteConfigPath(temp.File("data"))));
    }

    [Fact]
    public void A_file_that_is_not_there_or_not_json_is_refused()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("broken.json"), "{ \"playsets_keywords/x\": ");

        // Check gets an empty tree and a data folder that was never created, since both files must
        // be refused for what they are.
        var missing = Assert.Throws<ContentRefusedException>(() => ContentImport.Check(temp.File("nothing.json"), DataNode.Empty, temp.File("data")));
        var broken = Assert.Throws<ContentRefusedException>(() => ContentImport.Check(temp.File("broken.json"), DataNode.Empty, temp.File("data")));

        Assert.Contains(missing.Problems, problem => problem.Reason == "there is no such file");
        Assert.Contains(broken.Problems, problem => problem.Reason.StartsWith("not valid JSON", StringComparison.Ordinal));
    }

    /// <summary>
    /// Seeding also puts the remote configuration into the data folder, where the tests read it.
    /// The caller disposes of the store.
    /// </summary>
    private static async Task<DatabaseStore> SeededStoreAsync(TempFolder temp)
    {
        var store = DatabaseStore.CreateInMemory();
        await ContentSeeder.SeedAsync(store, temp.File("data")).WaitAsync(Bound);
        return store;
    }

    /// <summary>A copy of a bundled content file, changed, under the bundled file's own name.</summary>
    private static string Edited(TempFolder temp, string relative, Action<JsonObject> change)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentSeeder.BundledContentFolder, relative)))!.AsObject();
        change(document);
        // Only the file name is kept, so the river card lands in "import/08-river.json" and the
        // bundled file stays unchanged.
        var file = temp.File(Path.Combine("import", Path.GetFileName(relative)));
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, document.ToJsonString());
        return file;
    }

    /// <summary>
    /// Moves a card to another path and changes its PlaysetUID to match, so it is not refused
    /// merely for naming the wrong playset. That name is fixed, so the target must lie under
    /// "new-road".
    /// </summary>
    private static void Rename(JsonObject document, string from, string to)
    {
        var value = document[from]!.DeepClone();
        document.Remove(from);
        value["PlaysetUID"] = "new-road";
        document[to] = value;
    }

    /// <summary>
    /// The cast expects a text leaf; a number or a boolean there throws.
    /// </summary>
    private static string Text(DataNode root, string path) => (string)root.GetNode(DatabasePath.Parse(path)).LeafValue!;
}
