using Tavik.Backend.Config;
using Tavik.Backend.Postgres;
using Tavik.Backend.Storage;

namespace Tavik.Server;

/// <summary>
/// The operator's commands that put files into a deployment: a file into the storage bucket
/// (<c>import-file</c>) and the configuration values (<c>import-config</c>), in the data folder or
/// in the PostgreSQL database. Each replaces its file whole, so they run alike whether or not a
/// server is running: the server reads both afresh at every request.
/// </summary>
internal static class FileImportCommands
{
    private const string BucketPrefix = "tavik://" + FileStorage.BucketName + "/";

    public static bool Handles(string? command) => command is "import-file" or "import-config";

    /// <exception cref="OperatorException">The path, file or values are refused; nothing changed.</exception>
    /// <exception cref="StoreUnavailableException">The database of <paramref name="postgres"/> cannot be reached.</exception>
    public static async Task RunAsync(string command, IReadOnlyList<string> arguments, string dataFolder, string? postgres, TextWriter log)
    {
        var database = postgres is null ? null : await PostgresDatabase.OpenAsync(postgres).ConfigureAwait(false);
        try
        {
            if (command == "import-file")
            {
                var path = arguments[0].StartsWith(BucketPrefix, StringComparison.Ordinal) ? arguments[0][BucketPrefix.Length..] : arguments[0];
                var file = (database is null ? FileStorage.Open(dataFolder) : FileStorage.Open(database)).Import(path, arguments[1]);
                await log.WriteLineAsync($"Imported {arguments[1]} as {BucketPrefix}{file.Path} ({file.ContentType}, {file.Length} bytes).").ConfigureAwait(false);
            }
            else
            {
                var json = await File.ReadAllTextAsync(arguments[0]).ConfigureAwait(false);
                (database is null ? RemoteConfigStore.Open(dataFolder) : RemoteConfigStore.Open(database)).Import(json);
                await log.WriteLineAsync($"Imported the configuration values of {arguments[0]}.").ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is StoragePathException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new OperatorException(e.Message, e);
        }
        finally
        {
            if (database is not null)
            {
                await database.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
