/*
 * Times 1,000 single-row SQLite transactions on a temporary file, to set beside the durable
 * figures of the other benches. Run prepares one table and one reusable insert command, commits in
 * a loop, and prints the rate and percentiles before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tavik.Bench.Database;

/// <summary>The floor: the same number of raw SQLite commits (one small row each, WAL, full sync) in one process.</summary>
internal static class SqliteFloorBench
{
    private const int Commits = 1_000;

    public static void Run()
    {
        Console.WriteLine("## Floor: raw SQLite commits, one row each, WAL + synchronous=FULL, one after another");
        var folder = Directory.CreateTempSubdirectory("tavik-floor-").FullName;
        try
        {
            // Without pooling, disposing the connection closes the file, which happens on leaving
            // the try block and so before the folder is deleted.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "floor.sqlite")};Pooling=False");
            connection.Open();
            using (var setup = connection.CreateCommand())
            {
                setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE t (path TEXT PRIMARY KEY, value TEXT) WITHOUT ROWID;";
                setup.ExecuteNonQuery();
            }
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT OR REPLACE INTO t VALUES ($p, $v)";
            var path = insert.Parameters.Add("$p", SqliteType.Text);
            var value = insert.Parameters.Add("$v", SqliteType.Text);
            var latencies = new double[Commits];
            var started = Stopwatch.StartNew();
            for (var i = 0; i < Commits; i++)
            {
                var one = Stopwatch.GetTimestamp();
                using var transaction = connection.BeginTransaction();
                insert.Transaction = transaction;
                // With 1,000 commits the keys k0 to k999 come up once each, so every commit
                // inserts a row and none replaces one.
                path.Value = $"set/k{i % 1000}";
                value.Value = i.ToString(CultureInfo.InvariantCulture);
                insert.ExecuteNonQuery();
                transaction.Commit();
                latencies[i] = Stopwatch.GetElapsedTime(one).TotalMicroseconds;
            }
            // Measure.Percentiles picks by position and needs sorted input: of 1,000 values, p50
            // is index 500 and p99 index 990.
            Array.Sort(latencies);
            Console.WriteLine($"{Commits:N0} commits: {Commits / started.Elapsed.TotalSeconds:N0} commits/s, {Measure.Percentiles(latencies)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine();
    }
}
