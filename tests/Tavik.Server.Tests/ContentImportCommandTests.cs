/*
 * Runs the operator's import command against a live server that was seeded with the bundled
 * content. Each test takes a fresh copy of the bundled rules, changes it, writes it to a file and
 * imports that file. The export command then reads the tree back, to show either the new content
 * or that a refused import left it as it was.
 */
using System.Text.Json.Nodes;
using Tavik.Backend.Content;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>import-content: a content file is checked with what the deployment holds, then loaded, or refused with every reason.</summary>
public sealed class ContentImportCommandTests
{
    /// <summary>
    /// Parses the file anew on each call, so a test can change its copy without affecting another.
    /// </summary>
    private static JsonObject BundledRules() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ContentSeeder.BundledContentFolder, "rules.json")))!.AsObject();

    private static async Task<string> WriteAsync(RunningServer server, string name, JsonNode content)
    {
        // Beside the data folder, not in it, so the file does not mix with the server's own data.
        var file = Path.Combine(server.DataFolder, "..", name);
        await File.WriteAllTextAsync(file, content.ToJsonString());
        return file;
    }

    /// <summary>A server whose first start seeded the bundled content, as a real deployment's does.</summary>
    private static Task<RunningServer> StartSeededAsync(TempFolder folder) =>
        RunningServer.StartAsync(adminEndpoint: true, folder: folder, seed: backend => ContentSeeder.SeedAsync(backend));

    /// <summary>
    /// Returns the array inside the given object, not a copy: edits made through it end up in the
    /// file written later.
    /// </summary>
    private static JsonArray Rules(JsonObject file) => file["tavik_rules/en_us/2019_1"]!.AsArray();

    [Fact]
    public async Task Rules_that_pass_the_checks_replace_the_deployed_ones_through_the_running_server()
    {
        using var folder = new TempFolder();
        await using var server = await StartSeededAsync(folder);
        var rules = BundledRules();
        Rules(rules)[0]!["Title"] = "What Tavik Is, Briefly";
        var file = await WriteAsync(server, "rules.json", rules);

        await Operator.RunAsync(server.DataFolder, "", "import-content", file);

        // Export prints JSON, so the expected text includes the quotation marks; Trim takes off
        // the line end.
        var (output, _) = await Operator.RunAsync(server.DataFolder, "", "export", "tavik_rules/en_us/2019_1/0/Title");
        Assert.Equal("\"What Tavik Is, Briefly\"", output.Trim());
    }

    /// <summary>
    /// Each row holds a name for the fault, the change that causes it and a word the refusal must
    /// contain. The first removes all but the last 10 rules; the second empties the details of the
    /// fourth.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, JsonObject>, string> Refusals => new()
    {
        { "too few rules", file => { Rules(file).RemoveRange(0, Rules(file).Count - 10); return file; }, "rules" },
        { "a rule without details", file => { Rules(file)[3]!["Details"] = ""; return file; }, "Details" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Content_that_fails_a_check_is_refused_with_its_reason_and_changes_nothing(string fault, Func<JsonObject, JsonObject> spoil, string reason)
    {
        using var folder = new TempFolder();
        await using var server = await StartSeededAsync(folder);
        // Taken before the import, to compare the whole rules branch afterwards.
        var (before, _) = await Operator.RunAsync(server.DataFolder, "", "export", "tavik_rules");
        var file = await WriteAsync(server, "rules.json", spoil(BundledRules()));

        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(server.DataFolder, "", "import-content", file));

        // Uses Assert.True so that a failure names the fault and shows the message actually
        // received.
        Assert.True(refusal.Message.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{fault}: {refusal.Message}");
        var (after, _) = await Operator.RunAsync(server.DataFolder, "", "export", "tavik_rules");
        Assert.Equal(before, after);
    }
}
