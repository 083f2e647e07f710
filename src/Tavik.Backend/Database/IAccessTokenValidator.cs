namespace Tavik.Backend.Database;

/// <summary>Turns the access token a connection presents into the caller the rules see.</summary>
public interface IAccessTokenValidator
{
    /// <summary>The grant the token carries, or null when it is not valid (bad signature, expired, revoked).</summary>
    AccessGrant? Validate(string accessToken);

    /// <summary>
    /// Calls <paramref name="ended"/> once, from any thread, when the session of that id ends
    /// (sign-out, password change or reset, account disabled). Null, calling nothing, when it has
    /// ended already. Disposing the watch stops it.
    /// </summary>
    IDisposable? OnSessionEnded(string sessionId, Action ended);
}

/// <summary>A validated token: who it names, until when it holds, and the session it belongs to.</summary>
public sealed record AccessGrant(DatabaseCaller Caller, DateTimeOffset ExpiresAt, string SessionId);

/// <summary>The validator of a store without accounts: every token is refused.</summary>
public sealed class NoAccessTokens : IAccessTokenValidator
{
    private NoAccessTokens()
    {
    }

    /// <summary>The one instance.</summary>
    public static NoAccessTokens Instance { get; } = new();

    /// <inheritdoc/>
    public AccessGrant? Validate(string accessToken) => null;

    /// <inheritdoc/>
    public IDisposable? OnSessionEnded(string sessionId, Action ended) => null;
}
