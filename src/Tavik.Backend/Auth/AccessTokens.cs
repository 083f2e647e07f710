using Tavik.Backend.Database;

namespace Tavik.Backend.Auth;

/// <summary>
/// Issues access tokens and checks those presented, by the database's connections and by the
/// service's own requests: a valid signature, not expired by the injected clock, of a session
/// not ended and an account not disabled. Both checks read memory, loaded from the accounts
/// file at start and written through, so they hold across restarts and cost nothing per request.
/// </summary>
public sealed class AccessTokens : IAccessTokenValidator
{
    private readonly AccessTokenCodec _codec;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly AccountStore _accounts;

    internal AccessTokens(byte[] key, TimeProvider time, TimeSpan lifetime, AccountStore accounts)
    {
        _codec = new AccessTokenCodec(key);
        _time = time;
        _lifetime = lifetime;
        _accounts = accounts;
        Revoked = new RevokedSessions(time, accounts.RevokedSessions(time.GetUtcNow()));
    }

    internal RevokedSessions Revoked { get; }

    /// <summary>Until when a session ended now must stay revoked: as long as a token issued before can live.</summary>
    internal DateTimeOffset RevokedUntil => _time.GetUtcNow() + _lifetime;

    /// <inheritdoc/>
    public AccessGrant? Validate(string accessToken) =>
        Read(accessToken) is { } claims ? new AccessGrant(DatabaseCaller.User(claims.UserId), claims.ExpiresAt, claims.SessionId) : null;

    /// <inheritdoc/>
    public IDisposable? OnSessionEnded(string sessionId, Action ended) => Revoked.Watch(sessionId, ended);

    internal (string Token, DateTimeOffset ExpiresAt) Issue(string userId, string sessionId, DateTimeOffset signedInAt)
    {
        var now = _time.GetUtcNow();
        // Whole seconds, as the token states its times.
        var issuedAt = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds());
        var expiresAt = issuedAt + _lifetime;
        return (_codec.Sign(new AccessClaims(userId, sessionId, issuedAt, expiresAt, signedInAt)), expiresAt);
    }

    internal AccessClaims? Read(string accessToken)
    {
        var claims = _codec.Read(accessToken);
        if (claims is null || _time.GetUtcNow() >= claims.ExpiresAt || Revoked.Contains(claims.SessionId) || _accounts.IsDisabled(claims.UserId))
        {
            return null;
        }
        return claims;
    }
}
