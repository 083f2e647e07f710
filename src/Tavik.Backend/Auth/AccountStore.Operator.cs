using System.Collections.Immutable;

namespace Tavik.Backend.Auth;

internal sealed partial class AccountStore
{
    // Replaced whole under the lock; read without it.
    private readonly Lock _disabledLock = new();
    private volatile ImmutableHashSet<string> _disabled = ImmutableHashSet<string>.Empty;

    /// <summary>Every account with its state, oldest first.</summary>
    public List<AccountSummary> List() => Query("""
        SELECT a.id, a.email, a.email_verified, a.created_at, d.account_id IS NOT NULL
        FROM accounts a LEFT JOIN disabled_accounts d ON d.account_id = a.id
        ORDER BY a.created_at, a.id
        """,
        reader => new AccountSummary(reader.GetString(0), reader.GetString(1), reader.GetBoolean(2),
            reader.GetBoolean(4), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));

    /// <summary>Whether the account is disabled; read from memory, as every use of an access token asks.</summary>
    public bool IsDisabled(string accountId) => _disabled.Contains(accountId);

    /// <summary>Marks the account disabled; false when it already was.</summary>
    public bool Disable(string accountId, DateTimeOffset now)
    {
        lock (_disabledLock)
        {
            var added = Execute("INSERT INTO disabled_accounts (account_id, disabled_at) VALUES (@id, @now) ON CONFLICT DO NOTHING", ("@id", accountId), ("@now", now.ToUnixTimeMilliseconds())) == 1;
            // Written through once the store has it, so a refusal never rests on memory alone.
            _disabled = _disabled.Add(accountId);
            return added;
        }
    }

    private void LoadDisabled()
    {
        lock (_disabledLock)
        {
            _disabled = Query("SELECT account_id FROM disabled_accounts", reader => reader.GetString(0)).ToImmutableHashSet(StringComparer.Ordinal);
        }
    }
}
