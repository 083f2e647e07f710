/*
 * Checks a store whose tree lives in PostgreSQL by comparing what it holds in memory with what the
 * database gives back. The first test holds one commit so that later writes share the next, then
 * restarts the store and compares both trees. The tests on two stores open a StorePair, whose
 * stores share one database, and write through one store, through both at once, or by raw SQL
 * behind their backs. They then compare trees, revisions and the events a listener logged. The
 * last test reopens one database through the same connection string, and is refused once the
 * schema version has been raised.
 */
using System.Collections.Concurrent;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Backend.Postgres;
using Tavik.Backend.Rules;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

/// <summary>
/// The store kept in PostgreSQL: what writes sharing one commit leave in the database, and two
/// stores on one database, ordered by it into one revision sequence, each following the other's commits.
/// </summary>
public sealed class PostgresStoreTests
{
    /// <summary>
    /// Limits each wait in the claiming test, so a stuck commit ends it with a TimeoutException
    /// instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each row is a name, the tree first written and the steps that share the following commit.
    /// Steps overlap because a later one must also undo rows of an earlier one: after "set x/y/z 1"
    /// and "set x {"w":2}", only x/w may be left below x. In the row of neighbouring keys, "a b"
    /// and "a-" sort before "a/" while "a0" and "a~" sort after it, so removing a must take a/b and
    /// leave those four.
    /// </summary>
    public static TheoryData<string, string, string[]> CommitsTogether => new()
    {
        { "a leaf replaced by values below it", "{\"a\":1}", ["set a/b 2", "set a/c/d 3"] },
        { "a subtree replaced by a leaf", "{\"a\":{\"b\":1,\"c\":{\"d\":2}}}", ["set a 5"] },
        { "a leaf set, then a value below it", "{\"z\":0}", ["set a 1", "set a/b 2"] },
        { "a value below a leaf, then the leaf set again", "{\"a\":1}", ["set a/b 2", "set a 3"] },
        { "removing below a leaf keeps it", "{\"a\":1}", ["remove a/b"] },
        { "a subtree, then its parent replaced", "{\"z\":0}", ["set x/y/z 1", "set x {\"w\":2}"] },
        { "an update of several paths, then one removed", "{\"n\":{\"a\":1}}", ["update n {\"a\":{\"b\":2},\"c\":3}", "remove n/c"] },
        { "removing a node leaves the keys that sort beside it", "{\"a\":{\"b\":1},\"a-\":2,\"a0\":3,\"a~\":4,\"a b\":5}", ["remove a"] },
        { "the root replaced", "{\"a\":1,\"b\":{\"c\":2}}", ["set / {\"d\":3}"] },
        { "everything removed, then written again", "{\"a\":1}", ["remove /", "set b/c 2"] },
    };

    [Theory]
    [MemberData(nameof(CommitsTogether))]
    public void Writes_that_share_one_commit_leave_in_the_database_the_tree_they_leave_in_memory(string name, string initial, string[] steps) => Pump.Run(async () =>
    {
        // These rules stop a commit midway until Release, which is what makes the grouping of the
        // later writes predictable.
        var rules = new HeldCommitRules();
        await using var database = await TempDatabase.OpenAsync(new DatabaseStoreOptions { Rules = rules }, TestStore.Postgres);
        var client = database.Connect(DatabaseCaller.Admin);
        // Not awaited here: the write is acknowledged only once its commit is through, and that
        // commit is held until Release below.
        var seeded = client.RootReference.SetRawJsonValueAsync(initial);
        // Without this wait the steps could be queued before the first commit began and so join
        // it, leaving nothing to test.
        await rules.CommitStartedAsync();
        // Queued while the committer holds the first write: they go into the next commit together.
        var writes = steps.Select(step => Script.RunAsync(client, [step])).ToList();
        // ToList has already started each script by now. A lazy Select would start them only
        // inside WhenAll, after the commit was let go.
        rules.Release();
        await seeded;
        await Task.WhenAll(writes);
        var inMemory = JsonCodec.Encode(database.Store.Root);
        var revision = database.Store.Revision;

        // The memory tree and revision are taken before this, since afterwards database.Store is
        // the store that has read its tree back from PostgreSQL.
        await database.RestartAsync();

        Assert.True(inMemory == JsonCodec.Encode(database.Store.Root), $"{name}: {inMemory} in memory, {JsonCodec.Encode(database.Store.Root)} read back");
        Assert.Equal(revision, database.Store.Revision);
    });

    /// <summary>
    /// Races 50 claims for 25 names across two stores. The rules let a name go to one user, so the
    /// loser of each pair must be refused even if its own store had not yet heard of the winner's
    /// commit.
    /// </summary>
    [Fact]
    public async Task Of_two_stores_claiming_the_same_names_at_once_exactly_one_has_each_and_both_agree_afterwards()
    {
        const int names = 25;
        await using var pair = await StorePair.OpenAsync(new DatabaseStoreOptions { Rules = new TavikRules() });
        // Maps each name to the user whose update was acknowledged; concurrent because the claims
        // run in parallel.
        var won = new ConcurrentDictionary<string, string>();
        // Each name is wanted by two users, one on each store; an account holds one name.
        var claimers = Enumerable.Range(0, names).SelectMany(i => new[] { (Name: $"name{i}", User: $"uA{i}", Store: pair.First.Store), (Name: $"name{i}", User: $"uB{i}", Store: pair.Second.Store) }).ToList();

        await Task.WhenAll(claimers.Select(claimer => Task.Run(async () =>
        {
            await using var client = claimer.Store.CreateClient(DatabaseCaller.User(claimer.User));
            try
            {
                // Both paths go in one update, so the name and the account's record of it are
                // committed or refused together.
                await client.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
                {
                    [$"username_user/{claimer.Name}"] = claimer.User,
                    [$"users/{claimer.User}/username"] = claimer.Name,
                });
                // TryAdd fails if the name already has a winner, which would mean both stores
                // acknowledged a claim to it. A database error other than PermissionDenied is not
                // caught and fails the test.
                Assert.True(won.TryAdd(claimer.Name, claimer.User), $"{claimer.Name} was given to both");
            }
            catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
            {
                // Taken by the other store's claimer first.
            }
        }))).WaitAsync(Bound);
        // The last claims of either store may be news to the other: a write on each brings both up to date.
        await using var first = pair.First.Store.CreateClient(DatabaseCaller.Admin);
        await using var second = pair.Second.Store.CreateClient(DatabaseCaller.Admin);
        await first.GetReference("done/first").SetValueAsync(true).WaitAsync(Bound);
        await second.GetReference("done/second").SetValueAsync(true).WaitAsync(Bound);

        Assert.Equal(names, won.Count);
        // Opened only now, this store has taken part in nothing, so its tree shows what the
        // database itself holds.
        await using var third = await EmbeddedDatabase.OpenAsync(pair.Connections);
        foreach (var store in new[] { pair.First.Store, pair.Second.Store, third.Store })
        {
            Assert.All(won, claim => Assert.Equal(claim.Value, store.Root.GetNode(DatabasePath.Parse($"username_user/{claim.Key}")).LeafValue));
        }
        // 25 winning claims and the two "done" writes make 27 revisions; a refused claim must not
        // use one up.
        Assert.Equal(names + 2, third.Store.Revision);
        // The second store made the last commit, so it must stand at the newest revision. The
        // first is not compared, as it may not have taken that commit in yet.
        Assert.Equal(third.Store.Revision, pair.Second.Store.Revision);
    }

    [Fact]
    public void A_store_takes_in_the_others_commits_as_they_are_announced_and_its_listeners_see_each_in_order() => Pump.Run(async () =>
    {
        await using var pair = await StorePair.OpenAsync(new DatabaseStoreOptions());
        await using var writer = pair.First.Store.CreateClient(DatabaseCaller.Admin);
        await using var follower = pair.Second.Store.CreateClient(DatabaseCaller.Admin);
        var log = EventLog.Value(follower.GetReference("n"));
        // The listener's first event, for the still empty path, has to arrive before the writes
        // start, or it could already show some of them.
        await log.WaitForCount(1);

        await writer.GetReference("n/a").SetValueAsync(1);
        await writer.GetReference("n/b").SetValueAsync(2);
        await writer.GetReference("n/a").RemoveValueAsync();
        // Four events: the initial one and one for each of the three commits.
        await log.WaitForCount(4);
        // Becomes revision 4 only if this store has counted the other's three commits; a sequence
        // of its own would give 1.
        await follower.GetReference("other").SetValueAsync(true);

        Assert.Equal(["value: none", "value: {\"a\":1}", "value: {\"a\":1,\"b\":2}", "value: {\"b\":2}"], log.Lines);
        Assert.Equal(4, pair.Second.Store.Revision);
        Assert.Equal("{\"n\":{\"b\":2},\"other\":true}", JsonCodec.Encode(pair.Second.Store.Root));
    });

    [Fact]
    public void A_store_that_missed_commits_no_longer_kept_reads_the_whole_tree_and_its_listeners_see_it() => Pump.Run(async () =>
    {
        await using var pair = await StorePair.OpenAsync(new DatabaseStoreOptions());
        await using var follower = pair.Second.Store.CreateClient(DatabaseCaller.Admin);
        var log = EventLog.Value(follower.GetReference("n"));
        await log.WaitForCount(1);

        // As a node that made three commits and keeps only the last leaves the database.
        using (var other = pair.Connections.Open())
        using (var commits = new Npgsql.NpgsqlCommand("""
            UPDATE tree_head SET revision = 3;
            INSERT INTO tree_leaves (path, value) VALUES ('n/b', '2'), ('m', 'true');
            INSERT INTO tree_commits (revision, committed_at, changes) VALUES (3, 0, '[["m",true]]');
            SELECT pg_notify('tavik_commits', '3');
            """, other))
        {
            // The statements go as one batch and commit together, so the notification arrives when
            // the rows can be read. The kept commit names only m: a store at revision 0 that
            // applied just that one would reach revision 3 without n/b, and its listener on n
            // would hear nothing.
            commits.ExecuteNonQuery();
        }
        await log.WaitForCount(2);
        // Continues from the revision set by hand, 3, and so must be commit 4.
        await follower.GetReference("other").SetValueAsync(true);

        Assert.Equal(["value: none", "value: {\"b\":2}"], log.Lines);
        Assert.Equal(4, pair.Second.Store.Revision);
        Assert.Equal("{\"m\":true,\"n\":{\"b\":2},\"other\":true}", JsonCodec.Encode(pair.Second.Store.Root));
    });

    [Fact]
    public async Task A_database_of_a_newer_schema_is_refused_and_one_opened_again_keeps_its_tree()
    {
        // The same connection string serves all three openings, so each finds what the one before
        // it left.
        var connection = PostgresCluster.Shared.NewDatabase();
        await using (var database = await PostgresDatabase.OpenAsync(connection))
        {
            await using var store = await EmbeddedDatabase.OpenAsync(database);
            await using var client = store.Store.CreateClient(DatabaseCaller.Admin);
            await client.GetReference("kept").SetValueAsync(1);
        }
        await using (var again = await PostgresDatabase.OpenAsync(connection))
        {
            await using var store = await EmbeddedDatabase.OpenAsync(again);
            Assert.Equal("{\"kept\":1}", JsonCodec.Encode(store.Store.Root));
            using var raw = again.Open();
            // Adding one to the stored version keeps the database one step too new whatever
            // version the code currently writes.
            using var newer = new Npgsql.NpgsqlCommand("UPDATE tavik_schema SET version = version + 1", raw);
            newer.ExecuteNonQuery();
        }

        // The refusal comes from opening the connections, before any store is built on them.
        var refusal = await Assert.ThrowsAsync<StoreUnavailableException>(() => PostgresDatabase.OpenAsync(connection));

        Assert.Contains("this version reads", refusal.Message, StringComparison.Ordinal);
    }

    /// <summary>Two stores on one fresh database of the cluster, as two nodes have them.</summary>
    private sealed class StorePair : IAsyncDisposable
    {
        private StorePair(PostgresDatabase connections, EmbeddedDatabase first, EmbeddedDatabase second)
        {
            Connections = connections;
            First = first;
            Second = second;
        }

        public PostgresDatabase Connections { get; }

        public EmbeddedDatabase First { get; }

        public EmbeddedDatabase Second { get; }

        /// <summary>
        /// Both stores get the same options object, and with it the same rules instance. They open
        /// one after the other on the same connections.
        /// </summary>
        public static async Task<StorePair> OpenAsync(DatabaseStoreOptions options)
        {
            var connections = await PostgresDatabase.OpenAsync(PostgresCluster.Shared.NewDatabase());
            return new StorePair(connections, await EmbeddedDatabase.OpenAsync(connections, options), await EmbeddedDatabase.OpenAsync(connections, options));
        }

        /// <summary>
        /// The stores go first because they still use the connections while closing.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await First.DisposeAsync();
            await Second.DisposeAsync();
            await Connections.DisposeAsync();
        }
    }
}
