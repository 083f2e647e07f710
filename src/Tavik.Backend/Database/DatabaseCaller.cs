namespace Tavik.Backend.Database;

/// <summary>Who is behind a connection, as the rules see them.</summary>
/// <param name="UserId">The signed-in user's id, or null for a caller that has not signed in.</param>
/// <param name="IsAdmin">True for the backend's own functions and the operator's tools, which the rules let through.</param>
public sealed record DatabaseCaller(string? UserId, bool IsAdmin = false)
{
    /// <summary>A caller that has not signed in.</summary>
    public static DatabaseCaller Anonymous { get; } = new((string?)null);

    /// <summary>The backend itself: functions, seeding and operator tools.</summary>
    public static DatabaseCaller Admin { get; } = new(null, IsAdmin: true);

    /// <summary>A signed-in user.</summary>
    public static DatabaseCaller User(string userId) => new(userId);

    /// <summary>True when a user has signed in.</summary>
    public bool IsSignedIn => UserId is not null;
}
