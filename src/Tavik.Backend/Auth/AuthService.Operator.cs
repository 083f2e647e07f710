using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Backend.Auth;

public sealed partial class AuthService
{
    /// <summary>The user an access token stands for, as <see cref="UserUpdated"/>, or the refusal.</summary>
    public AuthResponse CurrentUser(string accessToken)
    {
        ArgumentNullException.ThrowIfNull(accessToken);
        return Authorize(accessToken, out var refusal) is var (_, account) ? new UserUpdated(account.ToUser()) : refusal!;
    }

    /// <summary>Every account, oldest first, for the operator's tools.</summary>
    public IReadOnlyList<AccountSummary> ListAccounts() => _accounts.List();

    /// <summary>Creates an account for the operator without signing it in: <see cref="UserUpdated"/>, or the refusal.</summary>
    public AuthResponse CreateAccount(string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        return AddAccount(email, password, out var account) ?? (AuthResponse)new UserUpdated(account!.ToUser());
    }

    /// <summary>
    /// Disables the account with the user id or address <paramref name="user"/>: it cannot sign in
    /// again, and every session it has ends at once. Null when no account matches.
    /// </summary>
    public AccountSummary? DisableAccount(string user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if ((_accounts.FindById(user) ?? _accounts.FindByEmail(user)) is not { } account)
        {
            return null;
        }
        if (_accounts.Disable(account.Id, _time.GetUtcNow()))
        {
            _logger.LogInformation("Account {Account} was disabled.", account.Id);
        }
        EndSessions(account.Id, keep: null);
        return _accounts.List().Single(summary => summary.UserId == account.Id);
    }
}
