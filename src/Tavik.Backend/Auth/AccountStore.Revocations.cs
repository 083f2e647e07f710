namespace Tavik.Backend.Auth;

internal sealed partial class AccountStore
{
    /// <summary>
    /// Ends the session, recording it as revoked until <paramref name="revokedUntil"/> in the same
    /// transaction, so its access tokens stay refused across a restart. False when there was no such session.
    /// </summary>
    public bool EndSession(string sessionId, DateTimeOffset now, DateTimeOffset revokedUntil) => InTransaction(() =>
    {
        using var delete = Command("DELETE FROM sessions WHERE id = $id", ("$id", sessionId));
        if (delete.ExecuteNonQuery() == 0)
        {
            return false;
        }
        Revoke([sessionId], now, revokedUntil);
        return true;
    });

    /// <summary>Ends every session of the account except <paramref name="keep"/>, recording them as revoked as <see cref="EndSession"/> does; returns the ids ended.</summary>
    public List<string> EndSessions(string accountId, string? keep, DateTimeOffset now, DateTimeOffset revokedUntil) => InTransaction(() =>
    {
        var ended = new List<string>();
        using (var select = Command("SELECT id FROM sessions WHERE account_id = $account", ("$account", accountId)))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                if (reader.GetString(0) != keep)
                {
                    ended.Add(reader.GetString(0));
                }
            }
        }
        foreach (var id in ended)
        {
            using var delete = Command("DELETE FROM sessions WHERE id = $id", ("$id", id));
            delete.ExecuteNonQuery();
        }
        Revoke(ended, now, revokedUntil);
        return ended;
    });

    /// <summary>The sessions revoked and still within <c>until</c> at <paramref name="now"/>; those past it are forgotten.</summary>
    public Dictionary<string, DateTimeOffset> RevokedSessions(DateTimeOffset now) => InTransaction(() =>
    {
        ForgetRevokedBefore(now);
        var revoked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        using var select = Command("SELECT session_id, until FROM revoked_sessions");
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            revoked[reader.GetString(0)] = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1));
        }
        return revoked;
    });

    /// <summary>Records revocations inside the caller's transaction; entries whose tokens have all expired go.</summary>
    private void Revoke(List<string> sessionIds, DateTimeOffset now, DateTimeOffset until)
    {
        ForgetRevokedBefore(now);
        foreach (var id in sessionIds)
        {
            using var insert = Command("INSERT OR REPLACE INTO revoked_sessions (session_id, until) VALUES ($id, $until)", ("$id", id), ("$until", until.ToUnixTimeMilliseconds()));
            insert.ExecuteNonQuery();
        }
    }

    private void ForgetRevokedBefore(DateTimeOffset now)
    {
        using var delete = Command("DELETE FROM revoked_sessions WHERE until <= $now", ("$now", now.ToUnixTimeMilliseconds()));
        delete.ExecuteNonQuery();
    }
}
