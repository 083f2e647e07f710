namespace Tavik.Backend.Database;

/// <summary>Who a session acts for, and until when; replaced as a whole so readers never see half of it.</summary>
internal sealed record SessionIdentity(DatabaseCaller Caller, DateTimeOffset? ExpiresAt)
{
    public static SessionIdentity Of(AccessGrant? grant) =>
        grant is null ? new(DatabaseCaller.Anonymous, null) : new(grant.Caller, grant.ExpiresAt);

    /// <summary>The caller at <paramref name="now"/>: nobody once the token it came from has expired.</summary>
    public DatabaseCaller CallerAt(DateTimeOffset now) => ExpiresAt is { } expiry && now >= expiry ? DatabaseCaller.Anonymous : Caller;
}
