namespace Tavik.Cloud;

/// <summary>Where a database client takes the access token its connection authenticates with.</summary>
internal interface IAccessTokenSource
{
    /// <summary>
    /// The token to act with (null: act for nobody), whether one is on its way for a restored user,
    /// in which case the connection waits, and the user the token is (or will be) for.
    /// </summary>
    (string? Token, bool Pending, string? UserId) AccessToken { get; }

    /// <summary>
    /// Raised, on any thread, after <see cref="AccessToken"/> changed. Each handler's task completes
    /// once its connection no longer acts with the token before, so that token may be ended.
    /// </summary>
    event Func<Task>? AccessTokenChanged;

    /// <summary>The backend refused <paramref name="token"/>: get a new one, or sign out when that is refused too.</summary>
    void TokenRejected(string token);

    /// <summary>A connection has reached the backend and waits for the token of a restored user: get it now rather than at the next try.</summary>
    void TokenNeeded();

    /// <summary>The backend ended the session of <paramref name="token"/>: sign out, unless the user has moved on to another token since.</summary>
    void SessionEnded(string token);
}
