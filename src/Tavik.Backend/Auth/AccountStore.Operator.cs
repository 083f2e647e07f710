using System.Collections.Immutable;

namespace Tavik.Backend.Auth;

internal sealed partial class AccountStore
{
    // Replaced whole under the lock; read without it.
    private volatile ImmutableHashSet<string> _disabled = ImmutableHashSet<string>.Empty;

    /// <summary>Every account with its state, oldest first.</summary>
    public List<AccountSummary> List()
    {
        lock (_lock)
        {
            using var command = Command("""
                SELECT a.id, a.email, a.email_verified, a.created_at, d.account_id IS NOT NULL
                FROM accounts a LEFT JOIN disabled_accounts d ON d.account_id = a.id
                ORDER BY a.created_at, a.id
                """);
            using var reader = command.ExecuteReader();
            var accounts = new List<AccountSummary>();
            while (reader.Read())
            {
                accounts.Add(new AccountSummary(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0,
                    reader.GetInt64(4) != 0, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
            }
            return accounts;
        }
    }

    /// <summary>Whether the account is disabled; read from memory, as every use of an access token asks.</summary>
    public bool IsDisabled(string accountId) => _disabled.Contains(accountId);

    /// <summary>Marks the account disabled; false when it already was.</summary>
    public bool Disable(string accountId, DateTimeOffset now)
    {
        lock (_lock)
        {
            var added = Execute("INSERT OR IGNORE INTO disabled_accounts (account_id, disabled_at) VALUES ($id, $now)", ("$id", accountId), ("$now", now.ToUnixTimeMilliseconds())) == 1;
            // Written through once the file has it, so a refusal never rests on memory alone.
            _disabled = _disabled.Add(accountId);
            return added;
        }
    }

    private void LoadDisabled()
    {
        lock (_lock)
        {
            using var command = Command("SELECT account_id FROM disabled_accounts");
            using var reader = command.ExecuteReader();
            var disabled = ImmutableHashSet.CreateBuilder<string>(StringComparer.Ordinal);
            while (reader.Read())
            {
                disabled.Add(reader.GetString(0));
            }
            _disabled = disabled.ToImmutable();
        }
    }
}
