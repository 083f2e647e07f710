namespace Tavik.Backend;

/// <summary>Who is behind a connection, as the rules see them.</summary>
/// <param name="UserId">The signed-in user's id, or null for a caller that has not signed in.</param>
public sealed record DatabaseCaller(string? UserId)
{
    /// <summary>A caller that has not signed in.</summary>
    public static DatabaseCaller Anonymous { get; } = new((string?)null);
}
