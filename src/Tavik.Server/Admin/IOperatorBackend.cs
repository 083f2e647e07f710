using Tavik.Backend.Auth;
using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>The operator's commands, against a running server or a store opened directly.</summary>
internal interface IOperatorBackend
{
    /// <summary>Replaces the subtree at <paramref name="path"/> with the JSON value <paramref name="json"/>.</summary>
    /// <exception cref="DatabaseException">The path or value is invalid; nothing was written.</exception>
    Task ImportAsync(string path, string json, CancellationToken cancellationToken);

    /// <summary>
    /// Loads a content file (a playset, some of its cards, a glossary, the rules, or the
    /// configuration values in "remote_config.json") once it passes the content checks together
    /// with what the deployment holds; the paths come from the file.
    /// </summary>
    /// <exception cref="OperatorException">The content was refused; the message lists every reason. Nothing was written.</exception>
    Task ImportContentAsync(string fileName, string json, CancellationToken cancellationToken);

    /// <summary>The subtree at <paramref name="path"/> as JSON ("null" when nothing is there).</summary>
    Task<string> ExportAsync(string path, CancellationToken cancellationToken);

    /// <summary>Every account, oldest first.</summary>
    Task<IReadOnlyList<AccountSummary>> ListUsersAsync(CancellationToken cancellationToken);

    /// <summary>A new account with a password, not signed in anywhere.</summary>
    /// <exception cref="OperatorException">The address or password was refused.</exception>
    Task<AuthUser> CreateUserAsync(string email, string password, CancellationToken cancellationToken);

    /// <summary>Disables the account with that id or address and ends its sessions.</summary>
    /// <exception cref="OperatorException">No account matches.</exception>
    Task<AccountSummary> DisableUserAsync(string user, CancellationToken cancellationToken);

    /// <summary>The archive of a season, as JSON text.</summary>
    /// <exception cref="OperatorException">There is no such season.</exception>
    Task<string> ExportSeasonAsync(string season, CancellationToken cancellationToken);

    /// <summary>
    /// Makes the season of an archive anew, told by the account of <paramref name="storyteller"/>
    /// (an id or address), or when none is given by the user with the archive's storyteller's name.
    /// </summary>
    /// <exception cref="OperatorException">The archive or the storyteller is refused; nothing was written.</exception>
    Task<SeasonImported> ImportSeasonAsync(string archive, string? storyteller, CancellationToken cancellationToken);
}
