/*
 * Changes a signed-in account's address, password, or display name and photo. Each change first
 * turns the access token into claims and an account, then checks the new value, then stores a
 * changed copy of the record. Address and password changes go through AuthorizeRecent, which also
 * demands a recent sign-in; profile changes need only a live session.
 */
using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Backend.Auth;

public sealed partial class AuthService
{
    private const int MaxProfileText = 2048;

    private AuthResponse UpdateEmail(string accessToken, string newEmail)
    {
        if (AuthorizeRecent(accessToken, out var refusal) is not var (_, account))
        {
            return refusal!;
        }
        if (CheckEmail(newEmail) is { } invalid)
        {
            return invalid;
        }
        // A new address starts unverified. Codes mailed to the old one no longer work, as TakeCode
        // compares the address stored with a code to the account's present one.
        var changed = account with { Email = newEmail.Trim(), EmailVerified = false };
        if (!_accounts.TryUpdate(changed))
        {
            return Refused(AuthErrorCode.EmailInUse, "Another account has that address.");
        }
        _logger.LogInformation("Account {Account} changed its address.", account.Id);
        return new UserUpdated(changed.ToUser());
    }

    private AuthResponse UpdatePassword(string accessToken, string newPassword)
    {
        if (AuthorizeRecent(accessToken, out var refusal) is not var (claims, account))
        {
            return refusal!;
        }
        if (CheckPassword(newPassword) is { } weak)
        {
            return weak;
        }
        _accounts.TryUpdate(account with { PasswordHash = _hasher.HashPassword(account, newPassword) });
        // The session that made the change stays; the account's other sessions end, so they must
        // sign in again with the new password.
        EndSessions(account.Id, keep: claims.SessionId);
        _logger.LogInformation("Account {Account} changed its password.", account.Id);
        return new UserUpdated(account.ToUser());
    }

    private AuthResponse UpdateProfile(string accessToken, string? displayName, string? photoUrl)
    {
        if (Authorize(accessToken, out var refusal) is not var (_, account))
        {
            return refusal!;
        }
        // Null passes these checks and clears the stored value. Both fields are replaced together,
        // so a caller changing one must send the other again.
        if (displayName?.Length > MaxProfileText || displayName?.Any(char.IsControl) == true
            || photoUrl is not null && (photoUrl.Length > MaxProfileText || !Uri.TryCreate(photoUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
        {
            return Refused(AuthErrorCode.InvalidProfile, "A display name is at most 2048 characters without control characters; a photo address is an http or https address.");
        }
        var changed = account with { DisplayName = displayName, PhotoUrl = photoUrl };
        _accounts.TryUpdate(changed);
        return new UserUpdated(changed.ToUser());
    }

    /// <summary>As <see cref="Authorize"/>, and only for a session signed in a short while ago.</summary>
    private (AccessClaims Claims, AccountRecord Account)? AuthorizeRecent(string accessToken, out AuthRefused? refusal)
    {
        var authorized = Authorize(accessToken, out refusal);
        // Refresh carries SignedInAt over, so refreshing does not renew it. With the default 10
        // minutes, a sign-in at 12:00:00 still serves at 12:10:00 exactly and is refused after
        // that.
        if (authorized is { } found && _time.GetUtcNow() - found.Claims.SignedInAt > _options.RecentSignIn)
        {
            refusal = Refused(AuthErrorCode.RequiresRecentSignIn, "This change needs a recent sign-in; sign in again first.");
            return null;
        }
        return authorized;
    }
}
