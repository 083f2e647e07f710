using Tavik.Backend;
using Tavik.Backend.Auth;
using Tavik.Backend.Content;
using Tavik.Backend.Database;
using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// What the operator's commands do to a backend, with the backend's own rights: the same code
/// whether it runs inside the server (through its admin endpoint) or in the command itself, on a
/// store no server holds.
/// </summary>
internal sealed class AdminOperations(TavikBackend backend) : IOperatorBackend
{
    /// <inheritdoc/>
    public async Task ImportAsync(string path, string json, CancellationToken cancellationToken)
    {
        var location = DatabasePath.Parse(path);
        // Decoded here first, so that a bad file is refused with its reason before the store sees it.
        var value = JsonCodec.Decode(json, location);
        await StoreCall.SendAsync(backend.Database.Store, DatabaseCaller.Admin, new SetRequest(1, location.ToString(), JsonCodec.Encode(value)), cancellationToken).ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public async Task ImportContentAsync(string fileName, string json, CancellationToken cancellationToken)
    {
        // The checks read the file by its name ("remote_config.json" is the configuration), so the
        // text goes into a private folder under the name it came with, and nothing else of it.
        var folder = Directory.CreateTempSubdirectory("tavik-import-");
        try
        {
            var file = Path.Combine(folder.FullName, Path.GetFileName(fileName));
            await File.WriteAllTextAsync(file, json, cancellationToken).ConfigureAwait(false);
            await ContentImport.ImportAsync(backend, file, cancellationToken).ConfigureAwait(false);
        }
        catch (ContentRefusedException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <inheritdoc/>
    public async Task<string> ExportAsync(string path, CancellationToken cancellationToken)
    {
        var read = await StoreCall.SendAsync(backend.Database.Store, DatabaseCaller.Admin, new ReadRequest(1, DatabasePath.Parse(path).ToString()), cancellationToken).ConfigureAwait(false);
        return ((ReadResult)read).Value;
    }

    /// <inheritdoc/>
    public Task<IReadOnlyList<AccountSummary>> ListUsersAsync(CancellationToken cancellationToken) => Task.FromResult(backend.Auth.ListAccounts());

    /// <inheritdoc/>
    public Task<AuthUser> CreateUserAsync(string email, string password, CancellationToken cancellationToken) => backend.Auth.CreateAccount(email, password) switch
    {
        UserUpdated created => Task.FromResult(created.User),
        var refused => throw new OperatorException(((AuthRefused)refused).Message),
    };

    /// <inheritdoc/>
    public Task<AccountSummary> DisableUserAsync(string user, CancellationToken cancellationToken) =>
        Task.FromResult(backend.Auth.DisableAccount(user) ?? throw new OperatorException($"No account has the id or address {user}."));

    /// <inheritdoc/>
    public Task<string> ExportSeasonAsync(string season, CancellationToken cancellationToken)
    {
        try
        {
            return Task.FromResult(SeasonArchive.Export(backend.Database.Store, season, backend.Time));
        }
        catch (SeasonArchiveException refused)
        {
            throw new OperatorException($"{refused.Message} ({season})", refused);
        }
    }

    /// <inheritdoc/>
    public async Task<SeasonImported> ImportSeasonAsync(string archive, string? storyteller, CancellationToken cancellationToken)
    {
        var user = storyteller is null ? null : backend.Auth.ListAccounts()
            .FirstOrDefault(account => account.UserId == storyteller || string.Equals(account.Email, storyteller, StringComparison.OrdinalIgnoreCase))?.UserId
            ?? throw new OperatorException($"No account has the id or address {storyteller}.");
        try
        {
            return await SeasonArchive.ImportAsync(backend.Database.Store, archive, user, backend.Time, cancellationToken).ConfigureAwait(false);
        }
        catch (SeasonArchiveException refused)
        {
            throw new OperatorException(refused.Message, refused);
        }
    }
}
