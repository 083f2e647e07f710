namespace Tavik.Backend.Auth;

internal sealed partial class AccountStore
{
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

    public bool IsDisabled(string accountId)
    {
        lock (_lock)
        {
            using var command = Command("SELECT 1 FROM disabled_accounts WHERE account_id = $id", ("$id", accountId));
            return command.ExecuteScalar() is not null;
        }
    }

    /// <summary>Marks the account disabled; false when it already was.</summary>
    public bool Disable(string accountId, DateTimeOffset now) =>
        Execute("INSERT OR IGNORE INTO disabled_accounts (account_id, disabled_at) VALUES ($id, $now)", ("$id", accountId), ("$now", now.ToUnixTimeMilliseconds())) == 1;
}
