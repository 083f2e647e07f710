namespace Tavik.Backend.Auth;

internal sealed partial class AccountStore
{
    /// <summary>
    /// Ends the session, recording it as revoked until <paramref name="revokedUntil"/> in the same
    /// transaction, so its access tokens stay refused across a restart. False when there was no such session.
    /// </summary>
    public bool EndSession(string sessionId, DateTimeOffset now, DateTimeOffset revokedUntil) => InTransaction(use =>
    {
        if (use.Execute("DELETE FROM sessions WHERE id = @id", ("@id", sessionId)) == 0)
        {
            return false;
        }
        Revoke(use, [sessionId], now, revokedUntil);
        return true;
    });

    /// <summary>Ends every session of the account except <paramref name="keep"/>, recording them as revoked as <see cref="EndSession"/> does; returns the ids ended.</summary>
    public List<string> EndSessions(string accountId, string? keep, DateTimeOffset now, DateTimeOffset revokedUntil) => InTransaction(use =>
    {
        var ended = use.Query("SELECT id FROM sessions WHERE account_id = @account", reader => reader.GetString(0), ("@account", accountId))
            .Where(id => id != keep).ToList();
        foreach (var id in ended)
        {
            use.Execute("DELETE FROM sessions WHERE id = @id", ("@id", id));
        }
        Revoke(use, ended, now, revokedUntil);
        return ended;
    });

    /// <summary>The sessions revoked and still within <c>until</c> at <paramref name="now"/>; those past it are forgotten.</summary>
    public Dictionary<string, DateTimeOffset> RevokedSessions(DateTimeOffset now) => InTransaction(use =>
    {
        ForgetRevokedBefore(use, now);
        return use.Query("SELECT session_id, until FROM revoked_sessions", reader => (Id: reader.GetString(0), Until: DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))))
            .ToDictionary(row => row.Id, row => row.Until, StringComparer.Ordinal);
    });

    /// <summary>Records revocations inside the caller's transaction; entries whose tokens have all expired go.</summary>
    private static void Revoke(Statements use, List<string> sessionIds, DateTimeOffset now, DateTimeOffset until)
    {
        ForgetRevokedBefore(use, now);
        foreach (var id in sessionIds)
        {
            use.Execute("INSERT INTO revoked_sessions (session_id, until) VALUES (@id, @until) ON CONFLICT (session_id) DO UPDATE SET until = excluded.until",
                ("@id", id), ("@until", until.ToUnixTimeMilliseconds()));
        }
    }

    private static void ForgetRevokedBefore(Statements use, DateTimeOffset now) =>
        use.Execute("DELETE FROM revoked_sessions WHERE until <= @now", ("@now", now.ToUnixTimeMilliseconds()));
}
