using System.Net;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Tavik.Backend.Auth.Mail;
using Tavik.Backend.Functions.Game;
using Tavik.Backend.Postgres;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Auth;

/// <summary>
/// The authentication service: e-mail and password accounts, sessions with short-lived signed
/// access tokens and rotating refresh tokens, mailed reset and verification codes, and profile
/// changes. Every transport hands it the same <see cref="AuthRequest"/> records. Thread-safe.
/// </summary>
public sealed partial class AuthService : IDisposable
{
    private const int MaxEmailLength = 254;
    private const int MaxPasswordLength = 1024;

    private readonly AuthOptions _options;
    private readonly AccountStore _accounts;
    private readonly PasswordHasher<AccountRecord> _hasher = new();
    private readonly SignInThrottle _throttle;
    private readonly CallerRateLimiter _signUps;
    private readonly AccountMails _mails;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly Lazy<string> _decoyHash;

    private AuthService(AuthOptions options, AccountStore accounts, byte[] key, IMailSender mail, Counters counters)
    {
        _options = options;
        _accounts = accounts;
        _logger = options.Logger;
        _time = options.Time;
        _throttle = new SignInThrottle(options.Throttle, options.Time, counters);
        _signUps = new CallerRateLimiter(options.SignUpsPerClient, options.Time, counters, "sign-up");
        _mails = new AccountMails(options.MailFrom, options.ResetPage);
        Mail = mail;
        AccessTokens = new AccessTokens(key, options.Time, options.AccessTokenLifetime, accounts);
        // Checked against for unknown addresses, so they cost as long as a wrong password.
        _decoyHash = new Lazy<string>(() => _hasher.HashPassword(Decoy, SecretTokens.NewRefreshToken()));
    }

    /// <summary>The name of the folder in the data folder where mails go when no mail server is set.</summary>
    public const string OutboxFolderName = "outbox";

    private static AccountRecord Decoy { get; } = new("", "", "", null, null, false);

    /// <summary>Checks the access tokens this service issues; the database's connections authenticate with it.</summary>
    public AccessTokens AccessTokens { get; }

    /// <summary>How the service's mails leave: through the mail server, or into the outbox folder.</summary>
    public IMailSender Mail { get; }

    /// <summary>
    /// Opens the accounts and the signing key: in <paramref name="dataFolder"/>, making both at
    /// first start, or in <paramref name="database"/> when given, where the sign-in and sign-up
    /// counts are kept too. The key of <see cref="AuthOptions.SigningKey"/> goes before either.
    /// Without a mail server in the options, mails go to the folder "outbox" of the data folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The signing key is not base64 of at least 256 bits.</exception>
    public static AuthService Open(string dataFolder, AuthOptions? options = null, PostgresDatabase? database = null)
    {
        options ??= new AuthOptions();
        PrivateFile.CreateFolder(dataFolder);
        var key = SigningKey.Resolve(options.SigningKey, dataFolder, database);
        IMailSender mail = options.Smtp is { } smtp
            ? new SmtpMailSender(smtp, options.Logger)
            : new OutboxMailSender(Path.Combine(dataFolder, OutboxFolderName), options.Time, options.Logger);
        var accounts = database is null ? AccountStore.Open(dataFolder) : AccountStore.Open(database);
        return new AuthService(options, accounts, key, mail, Counters.For(database));
    }

    /// <summary>
    /// Carries out one request from <paramref name="client"/>, the network address its transport
    /// received it from (loopback in process), which sign-ups and failed sign-ins are counted by.
    /// Refusals are answers, never exceptions.
    /// </summary>
    public async Task<AuthResponse> HandleAsync(AuthRequest request, IPAddress client, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(client);
        return request switch
        {
            SignUpRequest signUp => SignUp(signUp.Email, signUp.Password, ClientNetwork.Of(client)),
            SignInRequest signIn => SignIn(signIn.Email, signIn.Password, ClientNetwork.Of(client)),
            RefreshSessionRequest refresh => Refresh(refresh.RefreshToken),
            SignOutRequest signOut => SignOut(signOut.RefreshToken),
            SendPasswordResetRequest reset => await SendPasswordResetAsync(reset.Email, cancellationToken).ConfigureAwait(false),
            ResetPasswordRequest reset => ResetPassword(reset.Code, reset.NewPassword),
            SendVerificationRequest verify => await SendVerificationAsync(verify.AccessToken, cancellationToken).ConfigureAwait(false),
            VerifyEmailRequest verify => VerifyEmail(verify.Code),
            UpdateEmailRequest update => UpdateEmail(update.AccessToken, update.NewEmail),
            UpdatePasswordRequest update => UpdatePassword(update.AccessToken, update.NewPassword),
            UpdateProfileRequest update => UpdateProfile(update.AccessToken, update.DisplayName, update.PhotoUrl),
            _ => Refused(AuthErrorCode.Unavailable, $"The service does not know the request {request}."),
        };
    }

    /// <summary>Closes the accounts file.</summary>
    public void Dispose() => _accounts.Dispose();

    private static AuthRefused Refused(AuthErrorCode code, string message) => new(code, message);

    /// <summary>A new session for the account, signed in now.</summary>
    private SessionIssued StartSession(AccountRecord account)
    {
        var now = _time.GetUtcNow();
        var session = new SessionRecord(SecretTokens.NewSessionId(), account.Id, now, now + _options.SessionLifetime);
        var refreshToken = SecretTokens.NewRefreshToken();
        _accounts.AddSession(session, SecretTokens.Hash(refreshToken));
        var (accessToken, expiresAt) = AccessTokens.Issue(account.Id, session.Id, now);
        return new SessionIssued(account.ToUser(), accessToken, expiresAt, refreshToken);
    }

    /// <summary>The session and account an access token stands for, or the refusal.</summary>
    private (AccessClaims Claims, AccountRecord Account)? Authorize(string accessToken, out AuthRefused? refusal)
    {
        refusal = null;
        if (AccessTokens.Read(accessToken) is { } claims
            && _accounts.FindSessionById(claims.SessionId) is { } session
            && session.AccountId == claims.UserId
            && _accounts.FindById(claims.UserId) is { } account)
        {
            return (claims, account);
        }
        refusal = Refused(AuthErrorCode.SessionEnded, "The session has ended; sign in again.");
        return null;
    }

    /// <summary>
    /// Ends sessions in the store and makes their unexpired access tokens useless at once, also
    /// after a restart; the connections acting with them are ended too.
    /// </summary>
    private void EndSessions(string accountId, string? keep)
    {
        var until = AccessTokens.RevokedUntil;
        var ended = _accounts.EndSessions(accountId, keep, _time.GetUtcNow(), until);
        AccessTokens.Revoked.Add(ended, until);
        _logger.LogInformation("Ended {Count} session(s) of account {Account}.", ended.Count, accountId);
    }

    private AuthRefused? CheckPassword(string password) =>
        password.Length < _options.MinPasswordLength || password.Length > MaxPasswordLength
            ? Refused(AuthErrorCode.WeakPassword, $"A password needs {_options.MinPasswordLength} to {MaxPasswordLength} characters.")
            : null;

    private static AuthRefused? CheckEmail(string email)
    {
        var trimmed = email.Trim();
        var at = trimmed.LastIndexOf('@');
        var valid = trimmed.Length <= MaxEmailLength && at > 0 && at < trimmed.Length - 1
            && MimeKit.MailboxAddress.TryParse(trimmed, out var parsed) && parsed.Address == trimmed;
        return valid ? null : Refused(AuthErrorCode.InvalidEmail, "That is not a mail address.");
    }
}
