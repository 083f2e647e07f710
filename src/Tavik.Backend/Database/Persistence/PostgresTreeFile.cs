using System.Text;
using System.Text.Json;
using Npgsql;
using Tavik.Backend.Postgres;
using Tavik.Cloud;

namespace Tavik.Backend.Database.Persistence;

/// <summary>
/// The tree in PostgreSQL: its leaves as the SQLite file keeps them, the revision of the last
/// commit in one row every writer updates, and the recent commits whole, changes and sender,
/// so a store that is behind takes in exactly what it missed. One revision sequence for every
/// node: a batch is written only on top of the revision it was judged after, as one
/// statement batch in one implicit transaction, durable when the server answers; a commit is
/// announced on <see cref="Channel"/>.
/// </summary>
internal sealed class PostgresTreeFile(PostgresDatabase database, int commitsKept) : ITreeFile
{
    /// <summary>The notification channel on which every commit announces its last revision.</summary>
    public const string Channel = "tavik_commits";

    private const string DivisionByZero = "22012";

    /// <summary>Reads the whole tree, its revision and who sent the commits still kept, as of one moment.</summary>
    /// <exception cref="StoreUnavailableException">The database cannot be read.</exception>
    public static (PostgresTreeFile File, DataNode Root, long Revision, IReadOnlyList<SentCommit> Senders) Open(PostgresDatabase database, int commitsKept)
    {
        try
        {
            var (root, revision, senders) = database.InTransaction((connection, transaction) =>
            {
                var (tree, at) = ReadTree(connection, transaction);
                return (tree, at, ReadSenders(connection, transaction));
            }, System.Data.IsolationLevel.RepeatableRead);
            return (new PostgresTreeFile(database, commitsKept), root, revision, senders);
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException($"The tree in {database.Description} cannot be read: {e.Message}", e);
        }
    }

    public TreeCatchUp? Write(long after, IReadOnlyList<(CommittedWrite Write, DataNode Before)> commits, DataNode tree)
    {
        try
        {
            using var connection = database.Open();
            try
            {
                using var batch = WriteBatch(connection, after, commits, tree);
                batch.ExecuteNonQuery();
                return null;
            }
            catch (PostgresException e) when (e.SqlState == DivisionByZero)
            {
                // Another writer moved the revision first: the whole batch was rolled back.
                return ReadSince(connection, after);
            }
        }
        catch (NpgsqlException e)
        {
            throw new IOException($"The tree in {database.Description} could not be written: {e.Message}", e);
        }
    }

    /// <summary>What was committed after <paramref name="after"/>, when the database is ahead of it; null when it is not.</summary>
    /// <exception cref="IOException">The database cannot be read.</exception>
    public TreeCatchUp? CatchUp(long after)
    {
        try
        {
            using var connection = database.Open();
            var catchUp = ReadSince(connection, after);
            return catchUp.Revision > after ? catchUp : null;
        }
        catch (NpgsqlException e)
        {
            throw new IOException($"The tree in {database.Description} could not be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Waits on a connection of its own for the commits announced on <see cref="Channel"/>, calling
    /// <paramref name="committed"/> with the last revision of each, and first, once it listens,
    /// with the revision the database is at, since what was announced before is not kept. Ends
    /// only by cancellation or failure.
    /// </summary>
    /// <exception cref="IOException">The connection failed; the caller listens again.</exception>
    public async Task ListenAsync(Action<long> committed, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
            connection.Notification += (_, e) =>
            {
                if (long.TryParse(e.Payload, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var revision))
                {
                    committed(revision);
                }
            };
            await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
            {
                await listen.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }
            await using (var head = new NpgsqlCommand("SELECT revision FROM tree_head", connection))
            {
                committed((long)(await head.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!);
            }
            while (true)
            {
                await connection.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
        }
        catch (NpgsqlException e)
        {
            throw new IOException($"The announcements of {database.Description} could not be heard: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        // The connections belong to the database's pool, which its owner closes.
    }

    private NpgsqlBatch WriteBatch(NpgsqlConnection connection, long after, IReadOnlyList<(CommittedWrite Write, DataNode Before)> commits, DataNode tree)
    {
        var last = commits[^1].Write.Revision;
        var batch = new NpgsqlBatch(connection);
        // First, so that it orders this batch after any other writer's: it waits for theirs, then
        // finds the revision moved, and the division by the rows it moved (none) ends the batch.
        Add(batch, "WITH moved AS (UPDATE tree_head SET revision = $1 WHERE revision = $2 RETURNING revision) SELECT 1 / count(*) FROM moved", last, after);
        AddLeafChanges(batch, commits, tree);
        Add(batch, "INSERT INTO tree_commits (revision, committed_at, changes, client_id, user_id, request_id) SELECT * FROM unnest($1::bigint[], $2::bigint[], $3::text[], $4::text[], $5::text[], $6::bigint[])",
            commits.Select(commit => commit.Write.Revision).ToArray(),
            commits.Select(commit => commit.Write.CommittedAt.ToUnixTimeMilliseconds()).ToArray(),
            commits.Select(commit => EncodeChanges(commit.Write.Changes)).ToArray(),
            commits.Select(commit => commit.Write.Origin?.ClientId).ToArray(),
            commits.Select(commit => commit.Write.Origin?.UserId).ToArray(),
            commits.Select(commit => commit.Write.Origin?.RequestId).ToArray());
        Add(batch, "DELETE FROM tree_commits WHERE revision <= $1", last - commitsKept);
        Add(batch, $"SELECT pg_notify('{Channel}', $1)", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return batch;
    }

    /// <summary>
    /// The leaves the commits change, as the batch leaves them: every leaf at or below a changed
    /// path, and every leaf a write lands below, goes; then the tree's leaves at those paths are
    /// written, each once, whatever order the commits came in.
    /// </summary>
    private static void AddLeafChanges(NpgsqlBatch batch, IReadOnlyList<(CommittedWrite Write, DataNode Before)> commits, DataNode tree)
    {
        var changed = new HashSet<DatabasePath>();
        var leavesAbove = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (write, before) in commits)
        {
            foreach (var change in write.Changes)
            {
                changed.Add(change.Path);
                // Removing below a leaf leaves the leaf; a value below it takes its place.
                if (!change.Value.IsEmpty && TreeLeaves.LeafAbove(before, change.Path) is { } ancestor)
                {
                    leavesAbove.Add(ancestor.ToString());
                }
            }
        }
        // A path inside another changed path is covered by it.
        var outermost = changed.Where(path => !Ancestors(path).Any(changed.Contains)).Select(path => path.ToString()).ToList();
        if (outermost.Contains(""))
        {
            Add(batch, "DELETE FROM tree_leaves");
        }
        else
        {
            Add(batch, "DELETE FROM tree_leaves WHERE path = ANY($1::text[])", (object)outermost.Concat(leavesAbove).ToArray());
            Add(batch, """DELETE FROM tree_leaves l USING unnest($1::text[], $2::text[]) AS r(low, high) WHERE l.path >= r.low COLLATE "C" AND l.path < r.high COLLATE "C" """,
                outermost.Select(path => path + "/").ToArray(), outermost.Select(TreeLeaves.EndOfBelow).ToArray());
        }
        var paths = new List<string>();
        var values = new List<string>();
        foreach (var path in outermost)
        {
            TreeLeaves.Collect(path, tree.GetNode(DatabasePath.Parse(path)), (leaf, value) =>
            {
                paths.Add(leaf);
                values.Add(value);
            });
        }
        if (paths.Count > 0)
        {
            Add(batch, "INSERT INTO tree_leaves (path, value) SELECT * FROM unnest($1::text[], $2::text[])", paths.ToArray(), values.ToArray());
        }
    }

    private static IEnumerable<DatabasePath> Ancestors(DatabasePath path)
    {
        var at = DatabasePath.Root;
        foreach (var key in path.Keys)
        {
            yield return at;
            at = at.Child(key);
        }
    }

    private static void Add(NpgsqlBatch batch, string sql, params object?[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        }
        batch.BatchCommands.Add(command);
    }

    /// <summary>The commits after <paramref name="after"/> in order, or the whole tree when some of them are no longer kept.</summary>
    private static TreeCatchUp ReadSince(NpgsqlConnection connection, long after)
    {
        using var transaction = connection.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var revision = HeadRevision(connection, transaction);
        var commits = new List<CommittedWrite>();
        using (var command = new NpgsqlCommand("SELECT revision, committed_at, changes, client_id, user_id, request_id FROM tree_commits WHERE revision > $1 ORDER BY revision", connection, transaction))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = after });
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(2) || reader.GetInt64(0) != after + commits.Count + 1)
                {
                    commits = null;
                    break;
                }
                var origin = reader.IsDBNull(3) ? (WriteOrigin?)null
                    : new WriteOrigin(reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetInt64(5));
                commits.Add(new CommittedWrite(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), DecodeChanges(reader.GetString(2)), origin));
            }
        }
        if (commits is not null && (commits.Count == 0 ? revision == after : commits[^1].Revision == revision))
        {
            transaction.Commit();
            return new TreeCatchUp(commits, null, revision);
        }
        var (tree, at) = ReadTree(connection, transaction);
        transaction.Commit();
        return new TreeCatchUp([], tree, at);
    }

    private static long HeadRevision(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        using var command = new NpgsqlCommand("SELECT revision FROM tree_head", connection, transaction);
        return (long)command.ExecuteScalar()!;
    }

    private static (DataNode Root, long Revision) ReadTree(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        var revision = HeadRevision(connection, transaction);
        var builder = new TreeBuilder();
        using var command = new NpgsqlCommand("SELECT path, value FROM tree_leaves", connection, transaction);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            builder.Add(reader.GetString(0), JsonCodec.Decode(reader.GetString(1), DatabasePath.Root));
        }
        return (builder.Build(), revision);
    }

    /// <summary>Who sent the commits still kept, oldest first.</summary>
    private static List<SentCommit> ReadSenders(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        var senders = new List<SentCommit>();
        using var command = new NpgsqlCommand("SELECT revision, committed_at, client_id, user_id, request_id FROM tree_commits WHERE client_id IS NOT NULL ORDER BY revision", connection, transaction);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var origin = new WriteOrigin(reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4));
            senders.Add(new SentCommit(origin, reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))));
        }
        return senders;
    }

    /// <summary>A commit's changes as one JSON array of [path, value] pairs, values as the codec writes them.</summary>
    internal static string EncodeChanges(IReadOnlyList<TreeChange> changes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var change in changes)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(change.Path.ToString());
                writer.WriteRawValue(JsonCodec.Encode(change.Value), skipInputValidation: true);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    internal static List<TreeChange> DecodeChanges(string json)
    {
        using var document = JsonDocument.Parse(json);
        var changes = new List<TreeChange>();
        foreach (var pair in document.RootElement.EnumerateArray())
        {
            var path = DatabasePath.Parse(pair[0].GetString()!);
            changes.Add(new TreeChange(path, JsonCodec.Decode(pair[1].GetRawText(), path)));
        }
        return changes;
    }
}
