namespace Tavik.Backend.Auth;

/// <summary>
/// Issues access tokens and checks those presented, by the database's connections and by the
/// service's own requests: a valid signature, not expired by the injected clock, of a session
/// not ended.
/// </summary>
public sealed class AccessTokens : IAccessTokenValidator
{
    private readonly AccessTokenCodec _codec;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;

    internal AccessTokens(byte[] key, TimeProvider time, TimeSpan lifetime)
    {
        _codec = new AccessTokenCodec(key);
        _time = time;
        _lifetime = lifetime;
        Revoked = new RevokedSessions(time, lifetime);
    }

    internal RevokedSessions Revoked { get; }

    /// <inheritdoc/>
    public AccessGrant? Validate(string accessToken) =>
        Read(accessToken) is { } claims ? new AccessGrant(DatabaseCaller.User(claims.UserId), claims.ExpiresAt) : null;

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
        if (claims is null || _time.GetUtcNow() >= claims.ExpiresAt || Revoked.Contains(claims.SessionId))
        {
            return null;
        }
        return claims;
    }
}
