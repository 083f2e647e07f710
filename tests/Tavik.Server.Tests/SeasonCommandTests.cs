/*
 * Takes a season out of a running server with the operator's season export and puts it into a
 * second, bare data folder with season import, then reads that folder's whole tree back to judge
 * the outcome. The import tests dispose of their server before they touch the target folder, so
 * the archive file is what passes between the two sides. The target must first get its playset and
 * its storyteller's account through other operator commands. Leaving one of these out, or spoiling
 * the archive, produces the refusal cases.
 */
using System.Text.Json.Nodes;
using Tavik.Backend;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>season export and season import: a season moved from a running server to a data folder no server holds.</summary>
public sealed class SeasonCommandTests
{
    /// <summary>
    /// Keys are paths into the tree, as SeedAsync takes them. {ivan} is plain text here, not
    /// interpolation: the account's id is known only after sign-up, so each test replaces it just
    /// before seeding, in keys such as users/{ivan}/username as well as in values.
    /// </summary>
    private const string Season = """
        {
          "playsets/en_us/-moors": { "title": "The Moors" },
          "username_user/ivan": "{ivan}",
          "users/{ivan}/username": "ivan",
          "seasons/-dusk": { "StorytellerUID": "{ivan}", "PlaysetUID": "-moors", "CurrentEpisodeUID": "-one", "Title": "Dusk" },
          "users_seasons/{ivan}/-dusk": true,
          "seasons_episodes/-dusk/-one": true,
          "episodes/-one": { "Title": "One", "isComplete": true, "CardDeck": 15 },
          "episodes_timeline/-one/-t": { "CardNumber": 3, "QualityTitle": "Embers" },
          "seasons_characters/-dusk/-rook": "{ivan}",
          "characters/-rook": { "name": "Rook", "Level": 4 },
          "characters_talents/-rook/-q": { "Title": "Quick" },
          "notes/-rook": "hidden door"
        }
        """;

    [Theory]
    [InlineData("the account of an address", "ivan@example.org")]
    [InlineData("the user with the archive's storyteller's name", null)]
    public async Task A_season_exported_from_a_running_server_is_made_anew_in_another_data_folder_for(string storyteller, string? account)
    {
        using var folder = new TempFolder();
        var file = folder.File("dusk.tavik-season.json");
        await using (var server = await RunningServer.StartAsync(adminEndpoint: true))
        {
            var ivan = await server.SignUpAsync("ivan");
            await server.SeedAsync(Season.Replace("{ivan}", ivan.Id, StringComparison.Ordinal));
            // The export runs while the server is still up on the same folder; the end of this
            // block then disposes of the server, leaving the archive behind.
            var (_, log) = await Operator.RunAsync(server.DataFolder, "", "season", "export", "-dusk", file);
            Assert.Contains("Exported the season -dusk", log, StringComparison.Ordinal);
        }
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        // The archive holds no copy of the playset that the import could use in its place, so the
        // target folder must have -moors already; the refusal test below shows what happens
        // without it.
        await File.WriteAllTextAsync(folder.File("playset.json"), """{"title": "The Moors"}""");
        await Operator.RunAsync(data, "", "import", "playsets/en_us/-moors", folder.File("playset.json"));
        var (created, _) = await Operator.RunAsync(data, "secret-ivan\n", "user", "create", "ivan@example.org");
        // The id is the third space-separated word that user create prints, so rewording that
        // output breaks this line.
        var user = created.Split(' ')[2];
        // Without an account argument the import finds the storyteller by name, which needs a
        // username_user/ivan entry. Creating the account does not write one that the import finds,
        // as the refusal test shows. The entry's value is a JSON string, hence the added quotes
        // around the id.
        if (account is null)
        {
            await File.WriteAllTextAsync(folder.File("name.json"), $"\"{user}\"");
            await Operator.RunAsync(data, "", "import", "username_user/ivan", folder.File("name.json"));
        }

        var (output, _) = await Operator.RunAsync(data, "", account is null ? ["season", "import", file] : ["season", "import", file, account]);

        Assert.StartsWith("Imported the season “Dusk” as ", output, StringComparison.Ordinal);
        // The new season's key is the last word of the message without its full stop: a text
        // ending in “as -abc.” gives -abc.
        var season = output.Trim().Split(' ')[^1].TrimEnd('.');
        var tree = JsonNode.Parse((await Operator.RunAsync(data, "", "export", "/")).Output)!;
        Assert.Equal((user, "-moors", "Dusk"), ((string)tree["seasons"]![season]!["StorytellerUID"]!, (string)tree["seasons"]![season]!["PlaysetUID"]!, (string)tree["seasons"]![season]!["Title"]!));
        Assert.True((bool)tree["users_seasons"]![user]![season]!, storyteller);
        // The episode is followed from the season instead of being looked up as -one, so the
        // checks hold whichever key the import gave it.
        var episode = (string)tree["seasons"]![season]!["CurrentEpisodeUID"]!;
        Assert.Equal(15, (int)tree["episodes"]![episode]!["CardDeck"]!);
        // Single also fails the test if the timeline came over empty or with a second entry.
        Assert.Equal("Embers", (string)tree["episodes_timeline"]![episode]!.AsObject().Single().Value!["QualityTitle"]!);
        var character = tree["seasons_characters"]![season]!.AsObject().Single();
        // The value was ivan's id on the first server and must now be the account in the target
        // folder. The same character key then has to lead to both the character and its note.
        Assert.Equal(user, (string)character.Value!);
        Assert.Equal(("Rook", 4, "hidden door"), ((string)tree["characters"]![character.Key]!["name"]!, (int)tree["characters"]![character.Key]!["Level"]!, (string)tree["notes"]![character.Key]!));
    }

    [Theory]
    [InlineData("a playset the folder does not hold", "This backend does not have the playset “The Moors” (-moors)")]
    [InlineData("a storyteller's name nobody has here", "No user of this backend is named “ivan”")]
    [InlineData("an account that does not exist", "No account has the id or address nobody@example.org.")]
    [InlineData("a file that is no archive", "This file is not a Tavik season archive.")]
    public async Task An_import_is_refused_with_its_reason_and_writes_nothing_for(string refused, string message)
    {
        using var folder = new TempFolder();
        var file = folder.File("dusk.tavik-season.json");
        await using (var server = await RunningServer.StartAsync(adminEndpoint: true))
        {
            var ivan = await server.SignUpAsync("ivan");
            await server.SeedAsync(Season.Replace("{ivan}", ivan.Id, StringComparison.Ordinal));
            await Operator.RunAsync(server.DataFolder, "", "season", "export", "-dusk", file);
        }
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        // The account exists in every row, but no username_user entry does. The playset and
        // archive rows therefore lack the name too, and their expected messages show that those
        // faults are reported ahead of it.
        await Operator.RunAsync(data, "secret-ivan\n", "user", "create", "ivan@example.org");
        if (refused != "a playset the folder does not hold")
        {
            await File.WriteAllTextAsync(folder.File("playset.json"), """{"title": "The Moors"}""");
            await Operator.RunAsync(data, "", "import", "playsets/en_us/-moors", folder.File("playset.json"));
        }
        if (refused == "a file that is no archive")
        {
            // This is well-formed JSON, so the refusal comes from the missing archive form and not
            // from a parse error.
            await File.WriteAllTextAsync(file, """{"seasons": {}}""");
        }
        string[] command = refused == "an account that does not exist" ? ["season", "import", file, "nobody@example.org"] : ["season", "import", file];
        // The whole tree is kept as text, so one comparison after the refusal reveals a partial
        // write anywhere in it.
        var before = (await Operator.RunAsync(data, "", "export", "/")).Output;

        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(data, "", command));

        Assert.StartsWith(message, refusal.Message, StringComparison.Ordinal);
        Assert.Equal(before, (await Operator.RunAsync(data, "", "export", "/")).Output);
    }

    [Fact]
    public async Task Exporting_a_season_that_does_not_exist_is_refused_and_writes_no_file()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        // The path leads to the parent of the data folder, so a file written despite the refusal
        // would not be mixed with the server's own.
        var file = Path.Combine(server.DataFolder, "..", "none.json");

        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(server.DataFolder, "", "season", "export", "-nothing", file));

        Assert.Equal("There is no such season. (-nothing)", refusal.Message);
        Assert.False(File.Exists(file));
    }
}
