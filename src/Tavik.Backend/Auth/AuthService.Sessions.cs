/*
 * Creates accounts and starts, renews and ends sessions. SignUp and SignIn check the client's
 * limits first and, on success, hand the account to StartSession, which issues the first access
 * and refresh tokens. Refresh trades a refresh token for a new pair, and SignOut ends the session
 * behind one. Refresh tokens reach the store only as hashes, so a presented token is hashed before
 * its session is looked up.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Backend.Auth;

public sealed partial class AuthService
{
    private AuthResponse SignUp(string email, string password, string client)
    {
        // Counted before the input is checked, so a sign-up refused for its address or password
        // uses up an attempt too.
        if (!_signUps.TryTake(client, out var wait))
        {
            return TooManyAttempts("Too many sign-ups from this network address", wait);
        }
        return AddAccount(email, password, out var account) ?? (AuthResponse)StartSession(account!);
    }

    /// <summary>
    /// The message rounds up to whole seconds, so a wait of 0.2 s reads as 1 s and not 0;
    /// RetryAfter keeps the exact wait.
    /// </summary>
    private static AuthRefused TooManyAttempts(string what, TimeSpan wait) =>
        Refused(AuthErrorCode.TooManyAttempts, $"{what}; try again in {Math.Ceiling(wait.TotalSeconds)} s.") with { RetryAfter = wait };

    /// <summary>Creates the account; null when made, else the refusal.</summary>
    private AuthRefused? AddAccount(string email, string password, out AccountRecord? account)
    {
        account = null;
        if ((CheckEmail(email) ?? CheckPassword(password)) is { } refusal)
        {
            return refusal;
        }
        // The hasher takes the record as an argument, so the record is made with an empty hash and
        // copied with the real one before it is stored.
        var added = new AccountRecord(SecretTokens.NewUserId(), email.Trim(), "", null, null, false);
        added = added with { PasswordHash = _hasher.HashPassword(added, password) };
        if (!_accounts.TryAdd(added, _time.GetUtcNow()))
        {
            return Refused(AuthErrorCode.EmailInUse, "Another account has that address.");
        }
        _logger.LogInformation("Created account {Account}.", added.Id);
        account = added;
        return null;
    }

    private AuthResponse SignIn(string email, string password, string client)
    {
        var key = AccountStore.EmailKey(email);
        var wait = _throttle.Wait(client, key);
        if (wait > TimeSpan.Zero)
        {
            return TooManyAttempts("Too many failed sign-ins from this network address", wait);
        }
        var account = _accounts.FindByEmail(email);
        // Both branches run the hasher. An unknown address and a wrong password then share one
        // failure count and one answer, so neither shows whether the account exists.
        var result = account is null
            ? Verify(Decoy, _decoyHash.Value, password, PasswordVerificationResult.Failed)
            : Verify(account, account.PasswordHash, password, null);
        if (account is null || result == PasswordVerificationResult.Failed)
        {
            _throttle.RecordFailure(client, key);
            _logger.LogInformation("A sign-in failed.");
            return Refused(AuthErrorCode.InvalidCredentials, "The address or the password is wrong.");
        }
        _throttle.Forget(client, key);
        // Asked only after the password proved right, so someone guessing passwords does not learn
        // that the account is disabled.
        if (_accounts.IsDisabled(account.Id))
        {
            _logger.LogInformation("Disabled account {Account} was refused a sign-in.", account.Id);
            return Refused(AuthErrorCode.AccountDisabled, "This account has been disabled.");
        }
        // The password is right but its hash was made with older settings. It can be renewed here
        // because the plain password is at hand.
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            account = account with { PasswordHash = _hasher.HashPassword(account, password) };
            _accounts.TryUpdate(account);
        }
        _logger.LogInformation("Account {Account} signed in.", account.Id);
        return StartSession(account);
    }

    private AuthResponse Refresh(string refreshToken)
    {
        var hash = SecretTokens.Hash(refreshToken);
        var now = _time.GetUtcNow();
        if (_accounts.FindSession(hash) is not { } session || session.ExpiresAt <= now || _accounts.IsDisabled(session.AccountId) || _accounts.FindById(session.AccountId) is not { } account)
        {
            return Refused(AuthErrorCode.SessionEnded, "The session has ended; sign in again.");
        }
        var next = SecretTokens.NewRefreshToken();
        // The new token is handed out only when the store accepts the swap from the old hash. Each
        // refresh also moves the session's end, by default to 60 days from now.
        if (!_accounts.TryRotate(session.Id, hash, SecretTokens.Hash(next), now + _options.SessionLifetime))
        {
            return Refused(AuthErrorCode.SessionEnded, "The session has ended; sign in again.");
        }
        var (accessToken, expiresAt) = AccessTokens.Issue(account.Id, session.Id, session.SignedInAt);
        return new SessionIssued(account.ToUser(), accessToken, expiresAt, next);
    }

    private AuthDone SignOut(string refreshToken)
    {
        var until = AccessTokens.RevokedUntil;
        // Access tokens already issued could outlive the session, so its id also goes on the
        // revoked list, with the same end time the store gets. A token without a session gets the
        // same answer.
        if (_accounts.FindSession(SecretTokens.Hash(refreshToken)) is { } session && _accounts.EndSession(session.Id, _time.GetUtcNow(), until))
        {
            AccessTokens.Revoked.Add([session.Id], until);
            _logger.LogInformation("Account {Account} signed out.", session.AccountId);
        }
        return new AuthDone();
    }

    /// <summary>The hasher's verdict; <paramref name="forced"/> overrides it for the decoy, which must never pass.</summary>
    private PasswordVerificationResult Verify(AccountRecord account, string hash, string password, PasswordVerificationResult? forced)
    {
        // The hasher runs even when its verdict is overridden; returning the forced result first
        // would make unknown addresses answer faster.
        var result = _hasher.VerifyHashedPassword(account, hash, password);
        return forced ?? result;
    }
}
