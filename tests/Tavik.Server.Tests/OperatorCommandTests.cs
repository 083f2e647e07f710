/*
 * Runs operator commands in two situations: against the data folder of a running server, and
 * against a folder that no server holds. Operator.RunAsync takes the folder, the text for standard
 * input and then the arguments, and returns the output with a log. RunProgramAsync starts the
 * program as a separate process, and there the exit code is checked as well. Results are confirmed
 * by another route where possible, such as a sign-in, an open event stream or a later export, so a
 * command that merely reports success does not pass.
 */
using System.Text.Json;
using Tavik.Backend;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>
/// import, export and user commands: through a running server's admin endpoint, whose store and
/// streams see the change, or on the store itself when no server holds it.
/// </summary>
public sealed class OperatorCommandTests
{
    /// <summary>
    /// The value is exported at seasons/S and imported at copies/S, which shows that the
    /// destination comes from the argument and not from the file.
    /// </summary>
    [Fact]
    public async Task A_subtree_exported_from_a_running_server_imports_into_a_stopped_one_unchanged()
    {
        using var folder = new TempFolder();
        var exported = folder.File("season.json");
        string original;
        await using (var server = await RunningServer.StartAsync(adminEndpoint: true))
        {
            // The sample mixes numeric-looking keys (10 before 9), a text key, an array and a
            // fraction. The comparisons below are on raw text, so a change in key order or number
            // format would fail them.
            await server.SeedAsync("""{"seasons/S": {"Title": "Dusk", "order": {"10": 1, "9": 2, "b": [true, false]}, "n": 2.5}}""");
            await Operator.RunAsync(server.DataFolder, "", "export", "seasons/S", exported);
            // The baseline is read through the backend's own client, so an error in the export
            // command cannot hide by appearing on both sides of the comparison.
            await using var admin = server.Host.Backend.CreateAdminClient();
            original = (await admin.GetReference("seasons/S").GetValueAsync()).GetRawJsonValue()!;
        }
        // No server has run on this folder, so the directory has to be made before the import can
        // put a store in it.
        Directory.CreateDirectory(folder.File("data"));
        await Operator.RunAsync(folder.File("data"), "", "import", "copies/S", exported);
        var (output, _) = await Operator.RunAsync(folder.File("data"), "", "export", "copies/S");
        Assert.Equal(original, output.Trim());
        Assert.Equal(original, File.ReadAllText(exported).Trim());
    }

    [Fact]
    public async Task An_import_into_a_running_server_reaches_its_open_streams()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        var user = await server.SignUpAsync("ivan");
        var response = await server.SendAsync(HttpMethod.Get, $"db/users/{user.Id}/notes.json", token: user.IdToken, accept: "text/event-stream");
        await using var events = new EventReader(response);
        // The stream opens with a put that carries the current value. It is taken off first,
        // otherwise the wait after the import would match this event instead of the new one.
        await events.ExpectAsync("put");
        // The file is placed beside the data folder, not in it, so it does not mix with the
        // server's own files.
        var file = Path.Combine(server.DataFolder, "..", "notes.json");
        await File.WriteAllTextAsync(file, """{"first":"from the operator"}""");

        await Operator.RunAsync(server.DataFolder, "", "import", $"users/{user.Id}/notes", file);

        var put = await events.ExpectAsync("put");
        Assert.Equal("""{"first":"from the operator"}""", put.GetProperty("data").GetRawText());
    }

    [Fact]
    public async Task An_import_of_a_bad_file_is_refused_with_its_reason_and_writes_nothing()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        var file = Path.Combine(server.DataFolder, "..", "bad.json");
        // The first key is acceptable and the second is not, because of its dot. An import that
        // wrote as it went would leave the first key behind, and the export below would then not
        // be null.
        await File.WriteAllTextAsync(file, """{"ok": 1, "bad.key": 2}""");
        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(server.DataFolder, "", "import", "things", file));
        Assert.Contains("bad.key", refusal.Message, StringComparison.Ordinal);
        var (output, _) = await Operator.RunAsync(server.DataFolder, "", "export", "things");
        // An export of a path that holds nothing prints null.
        Assert.Equal("null", output.Trim());
    }

    [Fact]
    public async Task Users_are_created_listed_and_disabled_by_the_operator()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        // The password arrives as a line on standard input, not as an argument.
        var (created, _) = await Operator.RunAsync(server.DataFolder, "typed-secret\n", "user", "create", "nora@example.org");
        Assert.StartsWith("Created user ", created, StringComparison.Ordinal);
        using var signIn = await server.SendAsync(HttpMethod.Post, "auth/signIn", """{"email":"nora@example.org","password":"typed-secret"}""");
        // The token is taken before the account is disabled, so that it can be tried again
        // afterwards.
        var token = (await RunningServer.JsonAsync(signIn, 200)).GetProperty("idToken").GetString();

        var (listed, _) = await Operator.RunAsync(server.DataFolder, "", "user", "list");
        Assert.Contains("nora@example.org  unverified", listed, StringComparison.Ordinal);

        // The address is given in other letter case than at creation, so the lookup has to ignore
        // case.
        var (disabled, _) = await Operator.RunAsync(server.DataFolder, "", "user", "disable", "NORA@example.org");
        Assert.StartsWith("Disabled user ", disabled, StringComparison.Ordinal);
        using var refused = await server.SendAsync(HttpMethod.Post, "auth/signIn", """{"email":"nora@example.org","password":"typed-secret"}""");
        Assert.Equal("AccountDisabled", (await RunningServer.JsonAsync(refused, 403)).GetProperty("code").GetString());
        // RulesOverHttp reads a path of this kind without a token and gets 200. The 401 here is
        // therefore about the token itself: one issued before the disabling stops working.
        using var oldToken = await server.SendAsync(HttpMethod.Get, "db/username_user/nora.json", token: token);
        Assert.Equal(401, (int)oldToken.StatusCode);
        Assert.Contains("nora@example.org  disabled", (await Operator.RunAsync(server.DataFolder, "", "user", "list")).Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are no password on standard input, a password of five characters, and an address
    /// that has no account. No server holds the folder, so the command works on the store directly.
    /// </summary>
    [Theory]
    [InlineData("", "create", "x@example.org")]
    [InlineData("short\n", "create", "x@example.org")]
    [InlineData("", "disable", "nobody@example.org")]
    public async Task A_user_command_that_cannot_be_carried_out_says_why(string input, string verb, string user)
    {
        using var folder = new TempFolder();
        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(folder.Path, input, "user", verb, user));
        Assert.NotEmpty(refusal.Message);
        // An empty listing shows that the refused create left no account behind.
        Assert.Empty((await Operator.RunAsync(folder.Path, "", "user", "list")).Output);
    }

    [Fact]
    public async Task The_admin_endpoint_is_private_keyed_and_gone_with_its_server()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        var keyFile = Path.Combine(server.DataFolder, AdminKeyFile.FileName);
        // Unix file modes cannot be read on Windows. Elsewhere the mode must be exactly read and
        // write for the owner, with nothing for group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        using var stored = JsonDocument.Parse(await File.ReadAllTextAsync(keyFile));
        var address = new Uri(stored.RootElement.GetProperty("Url").GetString()!);
        // Parse accepts an address literal and throws on a host name, so the stored address must
        // hold a numeric loopback address.
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(address.Host)));
        Assert.NotEqual(server.Host.PublicAddress.Port, address.Port);

        using var http = new HttpClient { BaseAddress = address };
        // Null sends no key header at all. The last entry is the real key without its final
        // character, which a comparison by prefix or by length of the shorter text would let
        // through.
        foreach (var key in new[] { null, "wrong", stored.RootElement.GetProperty("Key").GetString()![..^1] })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "admin/users");
            if (key is not null)
            {
                request.Headers.Add(AdminKeyFile.KeyHeader, key);
            }
            using var response = await http.SendAsync(request);
            Assert.Equal(401, (int)response.StatusCode);
        }
        // The status is 404 rather than 401: the public address does not know the route, instead
        // of knowing it and asking for a key.
        using (var onPublic = await server.SendAsync(HttpMethod.Get, "admin/users"))
        {
            Assert.Equal(404, (int)onPublic.StatusCode);
        }

        // The await using disposes the server when the method ends, too late for an assertion, so
        // the host is disposed by hand here.
        await server.Host.DisposeAsync();
        Assert.False(File.Exists(keyFile));
    }

    [Fact]
    public async Task The_program_reaches_the_server_that_holds_the_folder_from_another_process()
    {
        await using var server = await RunningServer.StartAsync(adminEndpoint: true);
        await server.SignUpAsync("pia");
        var (exitCode, output) = await Operator.RunProgramAsync("user", "list", "--data", server.DataFolder);
        // The output is passed as the failure message, so a failed run shows what the program
        // printed.
        Assert.True(exitCode == 0, output);
        Assert.Contains("pia@example.org", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 0 is for help, 2 for a command line that is not understood (an unknown option or
    /// verb, or a missing argument), and 1 for a well-formed command that fails when carried out,
    /// here because the folder does not exist.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--nonsense")]
    [InlineData(2, "user", "rename", "x")]
    [InlineData(2, "import", "only-a-path")]
    [InlineData(2, "season", "export", "only-a-season")]
    [InlineData(2, "season", "import")]
    [InlineData(2, "season", "merge", "x")]
    [InlineData(1, "user", "list", "--data", "/nonexistent/tavik-folder")]
    public async Task The_program_answers_its_command_line_with_an_exit_code(int exitCode, params string[] arguments)
    {
        var (code, output) = await Operator.RunProgramAsync(arguments);
        Assert.True(exitCode == code, output);
        Assert.NotEmpty(output);
    }
}
