using Npgsql;

namespace Tavik.Backend.Postgres;

/// <summary>
/// The PostgreSQL database that holds a backend's whole state: its connections, pooled, each made
/// durable before a commit is answered (synchronous commit is switched on where the server has it
/// off), and its schema, created or brought up to date once when opened. Thread-safe.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;

    private PostgresDatabase(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    /// <summary>Where the database is, for logs and messages: host, port and name, never the password.</summary>
    public string Description { get; }

    /// <summary>
    /// Connects to the database of <paramref name="connectionString"/> and creates or migrates its
    /// schema, one opener at a time.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The database cannot be reached, or its schema is newer than this version knows.</exception>
    public static async Task<PostgresDatabase> OpenAsync(string connectionString)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StoreUnavailableException($"The PostgreSQL connection string cannot be read: {e.Message}", e);
        }
        if (!settings.ContainsKey("Max Auto Prepare"))
        {
            // Every statement is one of a few fixed texts: prepared once per connection, parsed never again.
            settings.MaxAutoPrepare = 64;
        }
        var builder = new NpgsqlDataSourceBuilder(settings.ConnectionString);
        // A write is answered once durable; a stronger setting (remote_apply, remote_write) is kept.
        builder.UsePhysicalConnectionInitializer(EnsureDurableCommits, EnsureDurableCommitsAsync);
        var source = builder.Build();
        var database = new PostgresDatabase(source, $"{settings.Host}:{settings.Port}/{settings.Database}");
        try
        {
            await PostgresSchema.MigrateAsync(database).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NpgsqlException or IOException)
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw new StoreUnavailableException($"The PostgreSQL database {database.Description} cannot be opened: {e.Message}", e);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return database;
    }

    /// <summary>An open connection from the pool; disposing it returns it.</summary>
    public NpgsqlConnection Open() => _source.OpenConnection();

    /// <summary>An open connection from the pool, opened without blocking the caller.</summary>
    internal async Task<NpgsqlConnection> OpenAsync(CancellationToken cancellationToken) => await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    /// <summary>Runs <paramref name="body"/> in one transaction on a pooled connection, committed when it returns.</summary>
    internal T InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> body, System.Data.IsolationLevel isolation = System.Data.IsolationLevel.ReadCommitted)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(isolation);
        var result = body(connection, transaction);
        transaction.Commit();
        return result;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    private const string DurableCommits = "SELECT set_config('synchronous_commit', 'on', false) WHERE current_setting('synchronous_commit') = 'off'";

    private static void EnsureDurableCommits(NpgsqlConnection connection)
    {
        using var command = new NpgsqlCommand(DurableCommits, connection);
        command.ExecuteNonQuery();
    }

    private static async Task EnsureDurableCommitsAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand(DurableCommits, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
