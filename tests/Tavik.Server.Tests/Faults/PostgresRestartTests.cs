/*
 * Checks that a write acknowledged to a client survives a database outage and that a write refused
 * during it leaves no trace. Four writers send numbered updates in a loop and queue an Outcome for
 * each, while the test body stops PostgreSQL, waits, and starts it again. The phases move on when
 * enough outcomes have been counted, not after fixed delays. Once the writers have ended, the
 * stored tree is read through a separate store and compared with the outcomes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Postgres;
using Tavik.Cloud;

namespace Tavik.Server.Tests.Faults;

/// <summary>
/// A server whose PostgreSQL goes away in the middle of a burst of multi-path writes and comes
/// back: on a cluster of the test's own, since the others' tests must not lose theirs.
/// </summary>
public sealed class PostgresRestartTests
{
    private const int Writers = 4;

    /// <summary>
    /// Limits a single write, the wait for the writers to end, and each wait for a condition, so a
    /// hang fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task While_PostgreSQL_is_down_writes_are_refused_not_acknowledged_and_once_it_is_back_the_server_writes_again_by_itself()
    {
        using var cluster = PostgresCluster.Start();
        var postgres = cluster.NewDatabase();
        await using var server = await TestServer.StartAsync(backend: new TavikBackendOptions { Database = new DatabaseStoreOptions(), Postgres = postgres });
        var clock = Stopwatch.StartNew();
        var outcomes = new ConcurrentQueue<Outcome>();
        using var stop = new CancellationTokenSource();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0. The shared counter gives no two writers the same index.
        var next = -1;
        var burst = Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
        {
            await using var client = server.CreateClient(TimeProvider.System);
            while (!stop.IsCancellationRequested)
            {
                var index = Interlocked.Increment(ref next);
                var sent = clock.Elapsed;
                bool acknowledged;
                try
                {
                    // Only a WriteFailed error counts as a refusal. A timeout or another error
                    // ends this writer and comes out at Task.WhenAll, unless a wait for outcomes
                    // runs out first.
                    await client.RootReference.UpdateChildrenAsync(Update(index)).WaitAsync(Bound);
                    acknowledged = true;
                }
                catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.WriteFailed)
                {
                    acknowledged = false;
                }
                outcomes.Enqueue(new Outcome(index, sent, clock.Elapsed, acknowledged));
                await Task.Delay(2);
            }
        })).ToList();

        await WaitUntilAsync(() => outcomes.Count(outcome => outcome.Acknowledged) >= 100, "100 acknowledged writes");
        cluster.StopServer();
        // Read after the stop has returned, as up is read before the start begins. The span
        // between the two therefore lies wholly within the outage.
        var down = clock.Elapsed;
        await WaitUntilAsync(() => outcomes.Count(outcome => outcome.Sent >= down) >= 20, "20 writes answered while PostgreSQL is down");
        var up = clock.Elapsed;
        cluster.StartServer();
        await WaitUntilAsync(() => outcomes.Count(outcome => outcome.Sent >= up && outcome.Acknowledged) >= 50, "50 writes acknowledged once it is back");
        await stop.CancelAsync();
        await Task.WhenAll(burst).WaitAsync(Bound);

        // Keeps the writes both sent and answered within the outage. One sent just before down or
        // answered after up may rightly have gone either way, so it is left out.
        var whileDown = outcomes.Where(outcome => outcome.Sent >= down && outcome.Done <= up).ToList();
        Assert.NotEmpty(whileDown);
        Assert.DoesNotContain(whileDown, outcome => outcome.Acknowledged);
        var stored = await StoredTreeAsync(postgres);
        // Looks at acknowledged writes from the whole run, including those close to the stop and
        // the restart, where a loss is likeliest.
        var lost = outcomes.Where(outcome => outcome.Acknowledged && stored.GetNode(DatabasePath.Parse($"burst/{outcome.Index}")).IsEmpty).Select(outcome => outcome.Index).ToList();
        Assert.True(lost.Count == 0, $"acknowledged but lost: {string.Join(", ", lost)}");
        Assert.All(whileDown, outcome => Assert.True(stored.GetNode(DatabasePath.Parse($"burst/{outcome.Index}")).IsEmpty, $"write {outcome.Index}, refused while PostgreSQL was down, is stored"));
        // Equal counts, together with the check that each burst key has its index line, mean both
        // nodes hold the same keys, so no update was stored by half.
        Assert.Equal(stored.GetChild("burst").ChildCount, stored.GetChild("index").ChildCount);
        Assert.All(stored.GetChild("burst").Children, entry => Assert.Equal(true, stored.GetChild("index").GetChild(entry.Key).LeafValue));
    }

    /// <summary>One write of the burst: an entry and its index line, in one update or not at all.</summary>
    private static Dictionary<string, object> Update(int index) => new()
    {
        [$"burst/{index}/number"] = index,
        [$"index/{index}"] = true,
    };

    /// <summary>The tree as PostgreSQL holds it, read by a store of its own.</summary>
    private static async Task<DataNode> StoredTreeAsync(string postgres)
    {
        // Opens the database afresh, so the result comes from what PostgreSQL stored and not from
        // the running server's memory. The root is used after the store and the database are
        // disposed.
        await using var database = await PostgresDatabase.OpenAsync(postgres);
        await using var store = await DatabaseStore.OpenAsync(database);
        return store.Root;
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited {Bound.TotalSeconds} s for {what}.");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Sent is taken before the call and Done after its answer, both from the one stopwatch, so
    /// they can be compared with down and up.
    /// </summary>
    private sealed record Outcome(int Index, TimeSpan Sent, TimeSpan Done, bool Acknowledged);
}
