/*
 * Carries out one parsed operator command and reports on it. The public RunAsync first deals with
 * the commands that work on the folder without a TavikBackend, then tries to open the store. If
 * the folder is in use, it goes through the holder's admin endpoint instead; either way the
 * private RunAsync runs the same switch against an IOperatorBackend. Results a caller may want to
 * pipe go to the output writer, and progress notes to the log writer. Argument counts are not
 * checked here, as ServerCommandLine.Parse has done so.
 */
using System.Globalization;
using Tavik.Backend;
using Tavik.Backend.Embedded;
using Tavik.Backend.Postgres;

namespace Tavik.Server;

/// <summary>
/// Runs one operator's command on a data folder: through the admin endpoint of the server that
/// holds the folder, or, with no server running, on the store opened here and held meanwhile.
/// </summary>
internal sealed class OperatorCommands(ServerCommandLine commandLine, TavikBackendOptions backendOptions, TextReader input, TextWriter output, TextWriter log)
{
    /// <exception cref="OperatorException">The command cannot be carried out; the message says why.</exception>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        var folder = commandLine.DataFolderOrDefault;
        // Checked before anything is opened, so a mistyped --data is reported instead of being
        // taken for a new deployment.
        if (!Directory.Exists(folder))
        {
            throw new OperatorException($"There is no data folder at {folder}; start tavik-server --data {folder} once to make it.");
        }
        // Handled before the store is opened below, because the copy takes the folder and the
        // target connection string itself. With Postgres set, OpenAsync would be given the
        // target's options rather than just the source folder.
        if (commandLine.Command == "migrate-to-postgres")
        {
            var target = backendOptions.Postgres ?? throw new UsageException("migrate-to-postgres needs --postgres \"CONNECTION STRING\" (or Tavik__Postgres in the environment).");
            var copied = await SqliteToPostgres.CopyAsync(folder, target, cancellationToken).ConfigureAwait(false);
            await log.WriteLineAsync($"Copied {folder} into {copied.Database}: the tree at revision {copied.Revision} ({copied.Leaves} leaves), {copied.Accounts} accounts, "
                + $"{copied.Sessions} sessions, {copied.StorageFiles} stored files, the configuration values and the signing key. Start tavik-server with --postgres from now on.").ConfigureAwait(false);
            return;
        }
        // These commands also get the folder and the connection string directly and return before
        // the backend is opened.
        if (FileImportCommands.Handles(commandLine.Command))
        {
            await FileImportCommands.RunAsync(commandLine.Command!, commandLine.Arguments, folder, backendOptions.Postgres, log).ConfigureAwait(false);
            return;
        }
        TavikBackend backend;
        try
        {
            // Opening doubles as the test for a running server: there is no separate check
            // beforehand, so no gap in which another process could take the folder between check
            // and use.
            backend = await TavikBackend.OpenAsync(folder, backendOptions).ConfigureAwait(false);
        }
        catch (DataFolderInUseException)
        {
            // The key file is what leads to the holder's admin endpoint. Without one the holder
            // cannot be asked, and the command ends with an explanation instead of waiting.
            var keyFile = AdminKeyFile.Read(folder)
                ?? throw new OperatorException($"The data folder {folder} is held by another process that offers no admin endpoint (the app, or a server still starting). Try again once it has started or stopped.");
            using var client = OperatorClient.For(keyFile);
            await RunAsync(client, cancellationToken).ConfigureAwait(false);
            return;
        }
        // The backend is disposed when the command ends, also when it throws, so that the folder
        // does not stay held.
        await using (backend.ConfigureAwait(false))
        {
            await RunAsync(new AdminOperations(backend), cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Works the same for a remote server and a store opened here, since it sees only the
    /// interface. Input files are read and output files written in this process, so their paths are
    /// relative to the operator's directory, not the server's. A command without a case does
    /// nothing, so a new one needs a case here as well as an entry in Parse.
    /// </summary>
    private async Task RunAsync(IOperatorBackend target, CancellationToken cancellationToken)
    {
        var arguments = commandLine.Arguments;
        switch (commandLine.Command)
        {
            case "import":
                await target.ImportAsync(arguments[0], ReadFile(arguments[1]), cancellationToken).ConfigureAwait(false);
                await log.WriteLineAsync($"Imported {arguments[1]} at /{Cloud.DatabasePath.Parse(arguments[0])}.").ConfigureAwait(false);
                break;
            case "import-content":
                // Only the file's name is passed on with its content, so
                // content/remote_config.json arrives as remote_config.json.
                await target.ImportContentAsync(Path.GetFileName(arguments[0]), ReadFile(arguments[0]), cancellationToken).ConfigureAwait(false);
                await log.WriteLineAsync($"Imported the content of {arguments[0]}.").ConfigureAwait(false);
                break;
            case "export":
                // Fetched whole before the file is touched, so a failed export leaves an existing
                // file as it was. Without a file argument the JSON alone goes to the output, where
                // it can be piped; the note about the export is written only in the other case.
                var json = await target.ExportAsync(arguments[0], cancellationToken).ConfigureAwait(false);
                if (arguments.Count == 2)
                {
                    await File.WriteAllTextAsync(arguments[1], json + "\n", cancellationToken).ConfigureAwait(false);
                    await log.WriteLineAsync($"Exported /{Cloud.DatabasePath.Parse(arguments[0])} to {arguments[1]}.").ConfigureAwait(false);
                }
                else
                {
                    await output.WriteLineAsync(json).ConfigureAwait(false);
                }
                break;
            case "user create":
                // The prompt goes to the log writer, which keeps the output free for the result
                // line.
                var password = await PasswordInput.ReadAsync(input, log, cancellationToken).ConfigureAwait(false);
                var user = await target.CreateUserAsync(arguments[0], password, cancellationToken).ConfigureAwait(false);
                await output.WriteLineAsync($"Created user {user.UserId} <{user.Email}>.").ConfigureAwait(false);
                break;
            case "user list":
                foreach (var account in await target.ListUsersAsync(cancellationToken).ConfigureAwait(false))
                {
                    // Disabled outranks the mail state: a disabled account with a verified address
                    // is listed as disabled.
                    var state = account.Disabled ? "disabled" : account.EmailVerified ? "verified" : "unverified";
                    // The invariant culture keeps the date in the same form on every machine, for
                    // scripts that read the list.
                    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{account.UserId}  {account.Email}  {state}  {account.CreatedAt:yyyy-MM-dd HH:mm}")).ConfigureAwait(false);
                }
                break;
            case "season export":
                // As with export, the archive is complete before the file is written.
                var archive = await target.ExportSeasonAsync(arguments[0], cancellationToken).ConfigureAwait(false);
                await File.WriteAllTextAsync(arguments[1], archive + "\n", cancellationToken).ConfigureAwait(false);
                await log.WriteLineAsync($"Exported the season {arguments[0]} to {arguments[1]}.").ConfigureAwait(false);
                break;
            case "season import":
                // Without a second argument null is passed, which leaves the choice of the
                // storyteller to the target.
                var imported = await target.ImportSeasonAsync(ReadFile(arguments[0]), arguments.Count > 1 ? arguments[1] : null, cancellationToken).ConfigureAwait(false);
                await output.WriteLineAsync($"Imported the season “{imported.Title}” as {imported.SeasonUID}.").ConfigureAwait(false);
                break;
            case "user disable":
                var disabled = await target.DisableUserAsync(arguments[0], cancellationToken).ConfigureAwait(false);
                await output.WriteLineAsync($"Disabled user {disabled.UserId} <{disabled.Email}>; its sessions have ended.").ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Turns a missing, locked or forbidden file into an OperatorException naming the file, with
    /// the cause kept as inner exception. Other exceptions pass through unchanged.
    /// </summary>
    private static string ReadFile(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OperatorException($"{file} cannot be read: {e.Message}", e);
        }
    }
}
