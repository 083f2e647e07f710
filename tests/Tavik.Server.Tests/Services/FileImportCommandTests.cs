/*
 * Runs the operator's file and configuration imports against a server that is already up, then
 * asks that server for the result without restarting it. Most tests call the operator in process,
 * and the last goes through the program's own argument handling and exit codes. The abstract class
 * holds the tests, and the two sealed classes run them on SQLite and on PostgreSQL. Input files
 * lie in a temporary folder apart from the server's data, so they do not disturb the checks for
 * stray files.
 */
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Services;

/// <summary>The operator's import-file and import-config commands: a running server serves what they put in at once, from its data folder or its PostgreSQL database, and refused input changes nothing.</summary>
public abstract class FileImportCommands(TestStore store) : IAsyncLifetime
{
    private readonly TempFolder _files = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(adminEndpoint: true, store: store);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _files.Dispose();
    }

    [Theory]
    [InlineData("covers/ninth-bridge.png")]
    [InlineData("tavik://images/covers/ninth-bridge.png")]
    public async Task A_file_imported_into_the_bucket_of_a_running_server_downloads_at_once(string storagePath)
    {
        var file = _files.File("cover.png");
        await File.WriteAllBytesAsync(file, [1, 2, 3, 4]);

        var (_, log) = await Operator.RunAsync(_server, "", "import-file", storagePath, file);
        using var download = await _server.SendAsync(HttpMethod.Get, "storage/images/covers/ninth-bridge.png");

        Assert.Contains("tavik://images/covers/ninth-bridge.png (image/png, 4 bytes)", log);
        Assert.Equal([1, 2, 3, 4], await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows climb at the start, climb after a valid folder, start from the root, and climb
    /// behind a proper bucket address.
    /// </summary>
    [Theory]
    [InlineData("../remote_config.json")]
    [InlineData("covers/../../outside.png")]
    [InlineData("/etc/cover.png")]
    [InlineData("tavik://images/../cover.png")]
    public async Task A_file_whose_path_would_leave_the_bucket_is_refused_and_written_nowhere(string storagePath)
    {
        var file = _files.File("cover.png");
        await File.WriteAllBytesAsync(file, [1, 2, 3, 4]);
        // Files are counted from the parent of the data folder downwards, so one that landed a
        // level outside it would still change the number.
        var before = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(_server.DataFolder))!, "*", SearchOption.AllDirectories).Length;

        await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(_server, "", "import-file", storagePath, file));

        Assert.Equal(before, Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(_server.DataFolder))!, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public async Task Configuration_values_imported_into_a_running_server_are_served_at_once_and_a_bad_file_is_refused()
    {
        var good = _files.File("config.json");
        var bad = _files.File("bad.json");
        await File.WriteAllTextAsync(good, """{"guide_no_games": "Imported", "purchase_display_alert": false}""");
        // A list is valid JSON but no valid configuration value, so the refusal has to name the
        // key that holds it.
        await File.WriteAllTextAsync(bad, """{"guide_no_games": ["not", "a", "text"]}""");

        await Operator.RunAsync(_server, "", "import-config", good);
        // The bad file comes after the good one on purpose: the response below must still show the
        // first import, which proves that the refused one replaced nothing.
        var refusal = await Assert.ThrowsAsync<OperatorException>(() => Operator.RunAsync(_server, "", "import-config", bad));
        using var response = await _server.SendAsync(HttpMethod.Get, "config");

        Assert.Contains("guide_no_games", refusal.Message);
        Assert.Equal("""{"guide_no_games":"Imported","purchase_display_alert":false}""", (await RunningServer.JsonAsync(response, 200)).GetRawText());
    }

    [Fact]
    public async Task The_program_takes_the_commands_with_their_arguments()
    {
        var file = _files.File("cover.png");
        await File.WriteAllBytesAsync(file, [9]);

        // The program is told where the deployment lives by options. The connection string is
        // added only when the test runs on PostgreSQL.
        string[] deployment = _server.Postgres is { } postgres ? ["--data", _server.DataFolder, "--postgres", postgres] : ["--data", _server.DataFolder];
        var (imported, output) = await Operator.RunProgramAsync(["import-file", "covers/x.png", file, .. deployment]);
        // The local file is left out here, which must end in exit code 2, the usage error, and not
        // in a failed import.
        var (missingArgument, _) = await Operator.RunProgramAsync(["import-file", "covers/x.png", .. deployment]);

        Assert.True(imported == 0, output);
        Assert.Equal(2, missingArgument);
        // The lookup goes through the running server's own storage service, so it shows that the
        // server sees what the program imported.
        Assert.NotNull(_server.Host.Backend.Services.Storage.Find("covers/x.png"));
    }
}

public sealed class FileImportCommandTests() : FileImportCommands(TestStore.Sqlite);

public sealed class PostgresFileImportCommandTests() : FileImportCommands(TestStore.Postgres);
