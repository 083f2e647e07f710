/*
 * Issues and redeems the mailed one-time codes that reset a password or confirm an address. The
 * sending methods store a code's hash with its account, purpose, address and expiry, then mail the
 * code itself. The redeeming methods get the account back through TakeCode, so the code alone
 * identifies it and no access token is needed. A code serves only the purpose it was made for, and
 * only while the account still has the address it was sent to.
 */
using Microsoft.Extensions.Logging;
using Tavik.Cloud;

namespace Tavik.Backend.Auth;

public sealed partial class AuthService
{
    private async Task<AuthResponse> SendPasswordResetAsync(string email, CancellationToken cancellationToken)
    {
        if (CheckEmail(email) is { } refusal)
        {
            return refusal;
        }
        // The same answer for an address without an account, so the request tells nobody who has one.
        if (_accounts.FindByEmail(email) is { } account)
        {
            var code = SecretTokens.NewCode();
            // Stored before the mail leaves, so the code already works when it arrives. The store
            // gets only the hash.
            _accounts.ReplaceCode(SecretTokens.Hash(code), new CodeRecord(account.Id, CodePurpose.ResetPassword, account.Email, _time.GetUtcNow() + _options.ResetCodeLifetime));
            await SendAsync(_mails.PasswordReset(account.Email, code, _options.ResetCodeLifetime), cancellationToken).ConfigureAwait(false);
        }
        return new AuthDone();
    }

    private AuthResponse ResetPassword(string code, string newPassword)
    {
        // Checked before the code is taken, since taking uses it up: after a password that is too
        // short, the user can try again with the same code.
        if (CheckPassword(newPassword) is { } refusal)
        {
            return refusal;
        }
        if (TakeCode(code, CodePurpose.ResetPassword) is not { } account)
        {
            return Refused(AuthErrorCode.InvalidCode, "The code is unknown, used or expired.");
        }
        _accounts.TryUpdate(account with { PasswordHash = _hasher.HashPassword(account, newPassword) });
        // No session is kept, unlike in UpdatePassword: the caller showed a mailed code, not a
        // session that could be spared.
        EndSessions(account.Id, keep: null);
        _throttle.ForgetAddress(AccountStore.EmailKey(account.Email));
        _logger.LogInformation("The password of account {Account} was reset.", account.Id);
        return new AuthDone();
    }

    private async Task<AuthResponse> SendVerificationAsync(string accessToken, CancellationToken cancellationToken)
    {
        if (Authorize(accessToken, out var refusal) is not var (_, account))
        {
            return refusal!;
        }
        // The code is tied to the address the account has now; changing the address before
        // redeeming it makes it useless.
        var code = SecretTokens.NewCode();
        _accounts.ReplaceCode(SecretTokens.Hash(code), new CodeRecord(account.Id, CodePurpose.VerifyEmail, account.Email, _time.GetUtcNow() + _options.VerificationCodeLifetime));
        await SendAsync(_mails.Verification(account.Email, code, _options.VerificationCodeLifetime), cancellationToken).ConfigureAwait(false);
        return new AuthDone();
    }

    private AuthResponse VerifyEmail(string code)
    {
        if (TakeCode(code, CodePurpose.VerifyEmail) is not { } account)
        {
            return Refused(AuthErrorCode.InvalidCode, "The code is unknown, used or expired.");
        }
        account = account with { EmailVerified = true };
        _accounts.TryUpdate(account);
        return new UserUpdated(account.ToUser());
    }

    /// <summary>The account of an unexpired code sent to the account's present address; the code is used up either way.</summary>
    private AccountRecord? TakeCode(string code, CodePurpose purpose)
    {
        // Codes are hashed as NewCode returns them, so NormalizeCode must yield that same form or
        // no code would be found.
        var record = _accounts.TakeCode(SecretTokens.Hash(SecretTokens.NormalizeCode(code)), purpose);
        // The expiry moment itself counts as expired: a reset code made at 12:00 with the default
        // hour is refused at 13:00:00.
        if (record is null || record.ExpiresAt <= _time.GetUtcNow())
        {
            return null;
        }
        var account = _accounts.FindById(record.AccountId);
        return account is not null && AccountStore.EmailKey(account.Email) == AccountStore.EmailKey(record.Email) ? account : null;
    }

    /// <summary>Sends a mail; a failure is logged and not reported, so the answer tells nothing of the address.</summary>
    private async Task SendAsync(MimeKit.MimeMessage message, CancellationToken cancellationToken)
    {
        // Cancellation still reaches the caller. A failed mail leaves the stored code in place.
        try
        {
            await Mail.SendAsync(message, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _logger.LogError(e, "The mail \"{Subject}\" could not be sent.", message.Subject);
        }
    }
}
