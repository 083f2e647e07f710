using Tavik.Backend.Config;
using Tavik.Backend.Storage;

namespace Tavik.Server;

/// <summary>
/// The operator's commands that put files into a data folder: a file into the storage bucket
/// (<c>import-file</c>) and the configuration values (<c>import-config</c>). Each replaces its file
/// whole, so they run alike whether or not a server holds the folder: the server reads both from
/// disk at every request.
/// </summary>
internal static class FileImportCommands
{
    private const string BucketPrefix = "tavik://" + FileStorage.BucketName + "/";

    public static bool Handles(string? command) => command is "import-file" or "import-config";

    /// <exception cref="OperatorException">The path, file or values are refused; nothing changed.</exception>
    public static async Task RunAsync(string command, IReadOnlyList<string> arguments, string dataFolder, TextWriter log)
    {
        try
        {
            if (command == "import-file")
            {
                var path = arguments[0].StartsWith(BucketPrefix, StringComparison.Ordinal) ? arguments[0][BucketPrefix.Length..] : arguments[0];
                var file = FileStorage.Open(dataFolder).Import(path, arguments[1]);
                await log.WriteLineAsync($"Imported {arguments[1]} as {BucketPrefix}{file.Path} ({file.ContentType}, {file.Length} bytes).").ConfigureAwait(false);
            }
            else
            {
                RemoteConfigStore.Open(dataFolder).Import(await File.ReadAllTextAsync(arguments[0]).ConfigureAwait(false));
                await log.WriteLineAsync($"Imported the configuration values of {arguments[0]}.").ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is StoragePathException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new OperatorException(e.Message, e);
        }
    }
}
