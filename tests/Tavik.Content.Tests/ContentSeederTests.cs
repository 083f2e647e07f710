/*
 * Checks that seeding fills an empty store and its data folder from the bundled content, and
 * leaves both untouched when the store already holds a value or the content is broken. The two
 * tests that seed successfully pass the resulting root and data folder to one shared assertion,
 * which reads records as JSON and compares them with the bundled source. Every test works in its
 * own temp folder, where asking for a path creates nothing, so a data folder found afterwards was
 * made by the seeding.
 */
using System.Text.Json.Nodes;
using Tavik.Backend;
using Tavik.Backend.Content;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Backend.Rules;
using Tavik.Cloud;
using Tavik.Content.Tests.Support;

namespace Tavik.Content.Tests;

public sealed class ContentSeederTests
{
    /// <summary>
    /// Caps each awaited step it is applied to, so a hang ends in a TimeoutException instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Seeding_a_fresh_store_under_the_games_rules_holds_the_playsets_rules_and_configuration_after_a_reopen()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        var database = temp.File("tree.sqlite");

        // The inner scope disposes the store before the same file is opened again, so the later
        // checks read what reached the disk and not what the first instance held in memory.
        await using (var store = await DatabaseStore.OpenAsync(database, new DatabaseStoreOptions { Rules = new TavikRules() }))
        {
            Assert.True(await ContentSeeder.SeedAsync(store, data).WaitAsync(Bound));
            // A revision of 1 on a store that was just created means the whole seeding counted as
            // one change.
            Assert.Equal(1, store.Revision);
        }
        await using var reopened = await DatabaseStore.OpenAsync(database);

        AssertHoldsTheBundledContent(reopened.Root, data);
    }

    [Fact]
    public async Task Seeding_as_the_first_start_hook_of_a_backend_writes_the_same_content()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");

        await using var backend = await TavikBackend.OpenAsync(data, new TavikBackendOptions { SeedEmptyStore = backend => ContentSeeder.SeedAsync(backend) }).WaitAsync(Bound);

        AssertHoldsTheBundledContent(backend.Database.Store.Root, data);
    }

    [Fact]
    public async Task Seeding_a_store_that_holds_anything_changes_nothing()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        await using var store = DatabaseStore.CreateInMemory();
        await using (var writer = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Admin), TimeProvider.System))
        {
            await writer.GetReference("users/ana/username").SetValueAsync("ana").WaitAsync(Bound);
        }
        // Keeps the root instance itself. Assert.Same below compares references, so even a write
        // that stored equal values under a new root would fail.
        var before = store.Root;

        Assert.False(await ContentSeeder.SeedAsync(store, data).WaitAsync(Bound));

        Assert.Same(before, store.Root);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public async Task Seeding_refuses_broken_content_and_writes_nothing()
    {
        using var temp = new TempFolder();
        using var fixture = ContentFixture.CopyOfBundledContent();
        // Breaks one value only, the suit of the first talent on card 0, so the refusal can be
        // traced to the word "Moonlight".
        fixture.EditQuality("lantern-road", 0, "Talents", 0, quality => quality["MechanicSuit"] = "Moonlight");
        var data = temp.File("data");
        await using var store = DatabaseStore.CreateInMemory();

        var refusal = await Assert.ThrowsAsync<ContentRefusedException>(() => ContentSeeder.SeedAsync(store, data, fixture.Folder).WaitAsync(Bound));

        Assert.Contains(refusal.Problems, problem => problem.Reason.Contains("\"Moonlight\" is not a suit", StringComparison.Ordinal));
        Assert.Contains("Moonlight", refusal.Message, StringComparison.Ordinal);
        Assert.True(store.Root.IsEmpty);
        Assert.False(Directory.Exists(data));
    }

    private static void AssertHoldsTheBundledContent(DataNode root, string data)
    {
        var source = ContentSource.Read(ContentSeeder.BundledContentFolder);
        var listed = Json(root, "store_playsets/en_us")!.AsObject();
        Assert.NotEmpty(listed);
        foreach (var (playset, _) in listed)
        {
            Assert.False(string.IsNullOrWhiteSpace(Json(root, $"playsets/en_us/{playset}/title")?.GetValue<string>()));
            var cards = Json(root, $"playsets_cards/{playset}")!.AsArray();
            // Card n carries storyCard 1 << n, so the 22 cards must come in order as 1, 2, 4 and
            // so on up to 2097152 for card 21. A missing, repeated or misplaced card breaks the
            // sequence.
            Assert.Equal(Enumerable.Range(0, 22).Select(number => 1L << number), cards.Select(card => card!["storyCard"]!.GetValue<long>()));
            Assert.All(cards, card => Assert.Equal(4, card!["Talents"]!.AsArray().Count));
            Assert.True(root.GetNode(DatabasePath.Parse($"playsets_keywords/{playset}")).ChildCount >= 20);
            var cover = Json(root, $"playsets/en_us/{playset}/cover_img_url")!.GetValue<string>();
            var stored = BackendDataFiles.StoragePath(data, StorageAddress.PathOf(cover)!);
            // Single makes the check fail if the cover's storage path is absent from the source or
            // listed twice.
            var bundled = source.StorageFiles.Single(file => file.StoragePath == StorageAddress.PathOf(cover)).LocalFile;
            Assert.Equal(File.ReadAllBytes(bundled), File.ReadAllBytes(stored));
        }
        var rules = root.GetNode(DatabasePath.Parse("tavik_rules/en_us/2019_1"));
        // The keys must be 0 to count - 1 without a gap. Both sides are sorted as text, where "10"
        // comes before "2", so only the set of keys matters here.
        Assert.Equal(Enumerable.Range(0, rules.ChildCount).Select(position => position.ToString(System.Globalization.CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal), rules.Children.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("What Tavik Is", Json(root, "tavik_rules/en_us/2019_1/0/Title")!.GetValue<string>());
        var config = JsonNode.Parse(File.ReadAllText(BackendDataFiles.RemoteConfigPath(data)))!.AsObject();
        // The links are left to the app, which opens the backend's own pages for them.
        Assert.Equal(RemoteConfigKeys.All.Except(RemoteConfigKeys.Links).Order(StringComparer.Ordinal), config.Select(pair => pair.Key).Order(StringComparer.Ordinal));
        Assert.True(config[RemoteConfigKeys.PurchaseDisplayAlert]!.GetValue<bool>());
    }

    /// <summary>
    /// Encodes the node and parses it again, so the assertions can walk objects and arrays. The
    /// result is null where the encoded node is a JSON null.
    /// </summary>
    private static JsonNode? Json(DataNode root, string path) => JsonNode.Parse(JsonCodec.Encode(root.GetNode(DatabasePath.Parse(path))));
}
