/*
 * Checks that a season survives the way out of one backend and into another, and that archives
 * which cannot be imported are refused without a trace. The tests seed the records of
 * ArchivedSeason as the backend itself, export them as the storyteller and import the text as some
 * user. An import gives every part a new key, so NewKeysAsync pairs old keys with new ones and the
 * comparison rewrites the expected records with them. Damage turns a good archive into a refused
 * one, chosen by the same description that names the test case. The remaining tests cover who may
 * export and how the file is named.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Games;

/// <summary>"SEASON_EXPORT" and "SEASON_IMPORT": a season taken from one backend and made anew on another.</summary>
public sealed class SeasonArchiveTests
{
    private const string Export = "SEASON_EXPORT";
    private const string Import = "SEASON_IMPORT";

    /// <summary>Every kind of record the archive carries, by the nodes that hold it in the season of <see cref="ArchivedSeason"/>.</summary>
    private static readonly (string Kind, string[] Paths)[] RecordKinds =
    [
        ("season record", ["seasons/-long-night"]),
        ("season's note", ["notes/-long-night"]),
        ("episode links, in order", ["seasons_episodes/-long-night"]),
        ("episode records with their decks and marks", ["episodes/-dawn", "episodes/-dusk"]),
        ("timelines, in order, challenges and playset characters included", ["episodes_timeline/-dawn", "episodes_timeline/-dusk"]),
        ("strikes and wounds taken in each episode", ["episodes_characters/-dawn", "episodes_characters/-dusk"]),
        ("character links, every character the importer's", ["seasons_characters/-long-night"]),
        ("character records with their level-up state", ["characters/-moss", "characters/-finch"]),
        ("backstories", ["characters_backstories/-moss"]),
        ("talents", ["characters_talents/-finch"]),
        ("flaws", ["characters_flaws/-moss"]),
        ("inventory, an item holding its own key", ["characters_inventory/-finch"]),
        ("character notes", ["notes/-moss", "notes/-finch"]),
    ];

    [Fact]
    public void A_season_exported_and_imported_into_a_fresh_backend_equals_the_original_record_by_record() => Pump.Run(async () =>
    {
        await using var home = await GameTable.StartAsync(TestStores.Default);
        var rowan = await home.JoinAsync("rowan");
        var wren = await home.JoinAsync("wren");
        // The playset is seeded on both backends because the archive only refers to it; an import
        // is refused where the playset is missing.
        await home.SeedAsync(ArchivedSeason.PlaysetRecord);
        await home.SeedAsync(ArchivedSeason.For(rowan.UserId, wren.UserId).ToDictionary(entry => entry.Key, entry => (object)entry.Value));
        var exported = await rowan.PackageAsync(Export, new() { ["seasonUID"] = ArchivedSeason.Season });
        var archive = Assert.IsType<string>(exported["archive"]);
        Assert.Equal(("the-long-night.tavik-season.json", "The Long Night"), (exported["fileName"], exported["Title"]));

        await using var shared = await GameTable.StartAsync(TestStores.Default);
        var storyteller = await shared.JoinAsync("rowan");
        await shared.SeedAsync(ArchivedSeason.PlaysetRecord);
        var imported = await storyteller.PackageAsync(Import, new() { ["archive"] = archive });
        var season = Assert.IsType<string>(imported["seasonUID"]);
        Assert.Equal("The Long Night", imported["Title"]);

        // The old keys, and the users of the old backend, each stand for the new ones.
        var keys = await NewKeysAsync(home, shared, season);
        // Rewrites a record of the old backend into what the import should have made of it. Keys
        // are replaced only as whole quoted strings, so "-moss" changes as a key or a value but
        // not inside a longer text. User ids are replaced wherever they occur, and both old users
        // become the importer, who owns all the imported characters.
        string Moved(string text)
        {
            foreach (var (old, now) in keys)
            {
                text = text.Replace('"' + old + '"', '"' + now + '"', StringComparison.Ordinal);
            }
            return text.Replace(rowan.UserId, storyteller.UserId, StringComparison.Ordinal).Replace(wren.UserId, storyteller.UserId, StringComparison.Ordinal);
        }
        // Differences are gathered and reported together, so one run shows every kind of record
        // that went wrong and not just the first.
        var mismatches = new List<string>();
        foreach (var (kind, paths) in RecordKinds)
        {
            foreach (var path in paths)
            {
                // A node without a value reads as "none", so a record found on one side only shows
                // up as a mismatch.
                var expected = Moved((await home.ReadAsync(path)).GetRawJsonValue() ?? "none");
                // Translates the path segment by segment: in "episodes/-dawn" the first part is no
                // known key and stays, while "-dawn" becomes the key the import gave that episode.
                var actual = (await shared.ReadAsync(string.Join('/', path.Split('/').Select(key => keys.GetValueOrDefault(key, key))))).GetRawJsonValue() ?? "none";
                if (expected != actual)
                {
                    mismatches.Add($"{kind} at {path}: expected {expected}, found {actual}");
                }
            }
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        // Without this entry the season would exist but be missing from the importer's own list.
        Assert.Equal(true, (await shared.ReadAsync($"users_seasons/{storyteller.UserId}/{season}")).Value);
        // The roll log is the old table's record of play; it does not move.
        Assert.False((await shared.ReadAsync("episodes_rolls")).Exists);
        // The new storyteller reads and writes the season as their own.
        await storyteller.Device.Database.GetReference($"characters/{keys["-finch"]}/name").SetValueAsync("Finchley");
        // Goes through the storyteller's own connection, whereas ReadAsync reads as the backend
        // and would not show what the user may do.
        Assert.Equal("The Long Night", (await storyteller.Device.Database.GetReference($"seasons/{season}/Title").GetValueAsync()).Value);
    });

    [Fact]
    public void An_archive_imported_twice_makes_two_seasons_and_carries_its_format_version_and_playset() => Pump.Run(async () =>
    {
        // One backend serves both sides here, so the imported seasons must live beside the one
        // they came from.
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeedAsync(ArchivedSeason.PlaysetRecord);
        await table.SeedAsync(ArchivedSeason.For(rowan.UserId, wren.UserId).ToDictionary(entry => entry.Key, entry => (object)entry.Value));
        var archive = (string)(await rowan.PackageAsync(Export, new() { ["seasonUID"] = ArchivedSeason.Season }))["archive"]!;

        var document = JsonNode.Parse(archive)!;
        // The storyteller is recorded by name, not by user id.
        Assert.Equal(("tavik-season-archive", 1, "-moors", "The Moors", "rowan"),
            ((string)document["format"]!, (int)document["version"]!, (string)document["playset"]!["uid"]!, (string)document["playset"]!["title"]!, (string)document["storyteller"]!));
        Assert.Equal("2030-01-01T12:00:00.000Z", (string)document["exportedAt"]!);

        var first = (string)(await wren.PackageAsync(Import, new() { ["archive"] = archive }))["seasonUID"]!;
        var second = (string)(await wren.PackageAsync(Import, new() { ["archive"] = archive }))["seasonUID"]!;

        Assert.NotEqual(first, second);
        Assert.NotEqual(ArchivedSeason.Season, first);
        // The found keys are sorted but the expected ones are not, so this also requires the
        // second season's key to sort after the first's. It admits no third entry, so the import
        // must not list the season for anyone but as these two.
        Assert.Equal([first, second], (await table.ReadAsync("users_seasons/" + wren.UserId)).Children.Select(child => child.Key).Order(StringComparer.Ordinal));
        var firstEpisodes = (await table.ReadAsync("seasons_episodes/" + first)).Children.Select(child => child.Key).ToList();
        var secondEpisodes = (await table.ReadAsync("seasons_episodes/" + second)).Children.Select(child => child.Key).ToList();
        // The two imports must not share episodes, or a change to one season would show in the
        // other.
        Assert.Empty(firstEpisodes.Intersect(secondEpisodes));
        Assert.Equal(wren.UserId, (await table.ReadAsync($"seasons/{second}/StorytellerUID")).Value);
    });

    /// <summary>
    /// The first column chooses the damage and must match a case in Damage letter for letter; a
    /// text without a case leaves the archive as it was. The playset row relies on that, since
    /// there the test changes the backend and not the archive. The second column is only the
    /// beginning of the message, so details may follow it, as after "it is not JSON".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not JSON", "The archive is damaged: it is not JSON" },
        { "another kind of file", "This file is not a Tavik season archive." },
        { "a newer version", "The archive was written by a newer Tavik (format version 2); this backend reads format version 1 and older." },
        { "a version that is no number", "The archive is damaged: its version is not a version number." },
        { "a playset the backend does not have", "This backend does not have the playset “The Moors” (-moors) the season is played on." },
        { "no episode", "The archive is damaged: it holds no episode." },
        { "a current episode it does not hold", "The archive is damaged: its current episode is not one of its episodes." },
        { "a character without a name", "The archive is damaged: a character has no name." },
        { "two characters of one key", "The archive is damaged: the key -moss is given to two of its parts." },
        { "strikes of a character it does not hold", "The archive is damaged: an episode keeps the strikes and wounds of a character the archive does not hold." },
        { "a quality the database cannot store", "The archive is damaged: a value cannot be stored" },
        { "a note that is not text", "The archive is damaged: a note is not text." },
        { "a truncated file", "The archive is damaged: it is not JSON" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_archive_says_why_and_writes_nothing(string refused, string message) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        await table.SeedAsync(ArchivedSeason.PlaysetRecord);
        await table.SeedAsync(ArchivedSeason.For(rowan.UserId, wren.UserId).ToDictionary(entry => entry.Key, entry => (object)entry.Value));
        var archive = (string)(await rowan.PackageAsync(Export, new() { ["seasonUID"] = ArchivedSeason.Season }))["archive"]!;
        var text = Damage(archive, refused);
        // Writing null removes the node. This happens after the export, so the archive is whole
        // and only the backend lacks the playset.
        if (refused == "a playset the backend does not have")
        {
            await table.SeedAsync(new() { ["playsets/en_us/" + ArchivedSeason.Playset] = null! });
        }
        // An empty path reads the whole database. The snapshot is taken after the joining, seeding
        // and removing, so the import is the only call between it and the comparison, and even a
        // partly written season would show.
        var before = (await table.ReadAsync("")).GetRawJsonValue();

        var error = await wren.ErrorAsync(Import, new() { ["archive"] = text });

        Assert.StartsWith(message, error, StringComparison.Ordinal);
        Assert.Equal(before, (await table.ReadAsync("")).GetRawJsonValue());
    });

    /// <summary>
    /// The last row sends the real storyteller with an unknown season key, so that only the season
    /// is wrong.
    /// </summary>
    [Theory]
    [InlineData("a player of the season", "wren")]
    [InlineData("a stranger", "ash")]
    [InlineData("a season that does not exist", "rowan")]
    public void Only_the_storyteller_exports_a_season(string caller, string name) => Pump.Run(async () =>
    {
        await using var table = await GameTable.StartAsync(TestStores.Default);
        var rowan = await table.JoinAsync("rowan");
        var wren = await table.JoinAsync("wren");
        // Rowan and wren are always needed to build the season; another name joins as a third user
        // with no part in it.
        var exporter = name switch { "rowan" => rowan, "wren" => wren, _ => await table.JoinAsync(name) };
        await table.SeedAsync(ArchivedSeason.For(rowan.UserId, wren.UserId).ToDictionary(entry => entry.Key, entry => (object)entry.Value));
        // Puts the season in wren's own list, to show that being listed as a player does not give
        // the right to export.
        await table.SeedAsync(new() { [$"users_seasons/{wren.UserId}/{ArchivedSeason.Season}"] = true });

        var error = await exporter.ErrorAsync(Export, new() { ["seasonUID"] = caller == "a season that does not exist" ? "-no-such-season" : ArchivedSeason.Season });

        // One message answers all three cases, so a caller cannot tell from it whether the season
        // exists.
        Assert.Equal("Only the season's storyteller exports it.", error);
    });

    /// <summary>
    /// Letters are lowercased, with accented ones kept, and a run of other characters between words
    /// ends up as a single dash: "Wolves' Moon" gives "wolves-moon". Blanks and marks at either end
    /// leave no dash. A title that leaves nothing, or no title, falls back to "season".
    /// </summary>
    [Theory]
    [InlineData("Long Night", "long-night.tavik-season.json")]
    [InlineData("  The Wolves' Moon!  ", "the-wolves-moon.tavik-season.json")]
    [InlineData("Ébène 2", "ébène-2.tavik-season.json")]
    [InlineData("???", "season.tavik-season.json")]
    [InlineData(null, "season.tavik-season.json")]
    public void An_archive_is_named_after_its_season(string? title, string fileName) =>
        Assert.Equal(fileName, SeasonArchive.FileNameFor(title));

    /// <summary>The archive, broken as <paramref name="refused"/> says.</summary>
    private static string Damage(string archive, string refused)
    {
        var document = JsonNode.Parse(archive)!.AsObject();
        // Looked up before the switch because several cases change this character; First throws if
        // the archive does not hold it, so a changed fixture is noticed at once.
        var moss = document["characters"]!.AsArray().First(part => (string)part!["key"]! == "-moss")!.AsObject();
        switch (refused)
        {
            case "not JSON":
                return "season: The Long Night";
            case "a truncated file":
                // Half of the text leaves the outer object unclosed, so it can no longer be
                // parsed.
                return archive[..(archive.Length / 2)];
            case "another kind of file":
                document["format"] = "tavik-workflow";
                break;
            case "a newer version":
                document["version"] = 2;
                break;
            case "a version that is no number":
                document["version"] = "one";
                break;
            case "no episode":
                document["episodes"] = new JsonArray();
                break;
            case "a current episode it does not hold":
                document["currentEpisode"] = "-midnight";
                break;
            case "a character without a name":
                moss["record"]!.AsObject().Remove("name");
                break;
            case "two characters of one key":
                // A JSON node can have only one parent, so adding moss itself would throw; the
                // clone is a second character with the same key.
                document["characters"]!.AsArray().Add(moss.DeepClone());
                break;
            case "strikes of a character it does not hold":
                // No character in the archive has the key "-heron", so these strikes belong to
                // nobody.
                document["episodes"]![0]!["characterStates"]!["-heron"] = new JsonObject { ["StrikesTaken"] = 1 };
                break;
            case "a quality the database cannot store":
                // The dot in the key is what the database cannot store; the value itself is
                // ordinary text.
                moss["backstories"]!["-fled"]!["Tags.first"] = "Gales";
                break;
            case "a note that is not text":
                moss["note"] = new JsonObject { ["text"] = "hidden door" };
                break;
        }
        // Cases that edited the tree are written out here; the two that return early are not built
        // from it.
        return document.ToJsonString();
    }

    /// <summary>Each key of the old season's parts, entries and qualities and the key the import gave it: the parts by their links, the rest by their order.</summary>
    private static async Task<Dictionary<string, string>> NewKeysAsync(GameTable home, GameTable shared, string season)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal) { [ArchivedSeason.Season] = season };
        // Pairs the children of two nodes by position, so it holds only while the import keeps
        // their order: old keys -dawn and -dusk against new keys k1 and k2 give -dawn to k1 and
        // -dusk to k2. If the order were lost, the record comparison would report mismatches.
        async Task Pair(string oldPath, string newPath)
        {
            var old = (await home.ReadAsync(oldPath)).Children.Select(child => child.Key!).ToList();
            var now = (await shared.ReadAsync(newPath)).Children.Select(child => child.Key!).ToList();
            // Zip stops at the shorter list without complaint, so a lost or added entry has to be
            // caught here.
            Assert.Equal(old.Count, now.Count);
            foreach (var (o, n) in old.Zip(now))
            {
                // A key that is already paired keeps its first partner, where Add would throw.
                keys.TryAdd(o, n);
            }
        }
        // Episodes and characters come first because the loops below look up their new keys to
        // build paths; an unpaired key would throw there.
        await Pair("seasons_episodes/" + ArchivedSeason.Season, "seasons_episodes/" + season);
        await Pair("seasons_characters/" + ArchivedSeason.Season, "seasons_characters/" + season);
        foreach (var episode in ArchivedSeason.Episodes)
        {
            await Pair("episodes_timeline/" + episode, "episodes_timeline/" + keys[episode]);
        }
        foreach (var list in new[] { "characters_backstories", "characters_talents", "characters_flaws", "characters_inventory" })
        {
            // A character with nothing in a list gives two empty nodes, which pass the count check
            // and add no pair.
            foreach (var character in ArchivedSeason.Characters)
            {
                await Pair($"{list}/{character}", $"{list}/{keys[character]}");
            }
        }
        return keys;
    }
}
