using System.Text.Json.Serialization;

namespace Tavik.Cloud;

/// <summary>The authentication service's answer to one <see cref="AuthRequest"/>.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(SessionIssued), "session")]
[JsonDerivedType(typeof(UserUpdated), "user")]
[JsonDerivedType(typeof(AuthDone), "done")]
[JsonDerivedType(typeof(AuthRefused), "refused")]
public abstract record AuthResponse
{
    /// <summary>The kind of answer only: a session carries tokens.</summary>
    public sealed override string ToString() => GetType().Name;
}

/// <summary>
/// A signed-in session: the user, a short-lived access token that database connections
/// authenticate with, and the refresh token that gets the next one.
/// </summary>
public sealed record SessionIssued(AuthUser User, string AccessToken, DateTimeOffset AccessTokenExpiresAt, string RefreshToken) : AuthResponse;

/// <summary>The user as changed by the request.</summary>
public sealed record UserUpdated(AuthUser User) : AuthResponse;

/// <summary>The request was carried out and has nothing to return.</summary>
public sealed record AuthDone : AuthResponse;

/// <summary>The request was refused; nothing changed.</summary>
public sealed record AuthRefused(AuthErrorCode Code, string Message) : AuthResponse
{
    /// <summary>For <see cref="AuthErrorCode.TooManyAttempts"/>: how long until the same request may be tried again.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
