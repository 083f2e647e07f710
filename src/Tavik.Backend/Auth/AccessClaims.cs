namespace Tavik.Backend.Auth;

/// <summary>What an access token says: whose it is, of which session, and its times.</summary>
internal sealed record AccessClaims(string UserId, string SessionId, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt, DateTimeOffset SignedInAt);
