namespace Tavik.Backend;

/// <summary>Turns the access token a connection presents into the caller the rules see.</summary>
public interface IAccessTokenValidator
{
    /// <summary>The grant the token carries, or null when it is not valid (bad signature, expired, revoked).</summary>
    AccessGrant? Validate(string accessToken);
}

/// <summary>A validated token: who it names, and until when it holds.</summary>
public sealed record AccessGrant(DatabaseCaller Caller, DateTimeOffset ExpiresAt);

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
}
