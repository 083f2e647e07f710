using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Backend.Functions.Game;

namespace Tavik.Backend.Auth;

/// <summary>How the authentication service runs: lifetimes, limits, mail.</summary>
public sealed record AuthOptions
{
    /// <summary>The clock for every expiry and slow-down.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the service logs; passwords, tokens and codes never reach it.</summary>
    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>How long an access token holds; clients refresh before it runs out.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a session lasts without being refreshed.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>How long a password-reset code can be used.</summary>
    public TimeSpan ResetCodeLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long an address-verification code can be used.</summary>
    public TimeSpan VerificationCodeLifetime { get; init; } = TimeSpan.FromDays(2);

    /// <summary>How long after signing in a user may change their address or password.</summary>
    public TimeSpan RecentSignIn { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>The shortest password accepted.</summary>
    public int MinPasswordLength { get; init; } = 6;

    /// <summary>How failed sign-ins slow down the next ones.</summary>
    public SignInThrottleOptions Throttle { get; init; } = new();

    /// <summary>Sign-up requests one client (its network address) may make: a whole table signs up well within it.</summary>
    public RateLimit SignUpsPerClient { get; init; } = new(20, TimeSpan.FromHours(1));

    /// <summary>The mail server; null writes every mail into the outbox folder instead.</summary>
    public SmtpOptions? Smtp { get; init; }

    /// <summary>The sender of the service's mails.</summary>
    public string MailFrom { get; init; } = "Tavik <no-reply@tavik.invalid>";

    /// <summary>
    /// The key that signs access tokens, as base64 of at least 256 bits, for every node of a
    /// deployment to share; null keeps one where the backend keeps its state, made at first start.
    /// </summary>
    public string? SigningKey { get; init; }

    /// <summary>The page a reset mail links to, with the code appended as "?code=…"; null mails the code alone.</summary>
    public Uri? ResetPage { get; init; }
}
