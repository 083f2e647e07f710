/*
 * Drives a DatabaseStore with raw client messages and checks what it commits, refuses, logs and
 * broadcasts. Most writes go through the static StoreWriter.WriteAsync, which opens a session,
 * sends its requests one after another and hands back the answers. The listening tests keep their
 * own StoreWriter sessions open and read the change batches left in Received. SendAsync discards
 * whatever it takes before its own answer, so a watcher has to finish its listen before the writes
 * under test begin. Each test makes its own store, so revisions count from 0.
 */
using Microsoft.Extensions.Time.Testing;
using Tavik.Backend.Database;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

public sealed class StoreTests
{
    /// <summary>
    /// Two rows reach a depth of 33 by different routes: 33 keys in the path, or 32 in the path
    /// plus the key x in the value.
    /// </summary>
    public static TheoryData<string, ClientMessage> InvalidRequests => new()
    {
        { "malformed JSON", new SetRequest(1, "a", "{\"x\":") },
        { "a forbidden character in the path", new SetRequest(1, "a.b", "1") },
        { "a forbidden key in the value", new SetRequest(1, "a", "{\"x#\":1}") },
        { "a path too deep", new SetRequest(1, string.Join('/', Enumerable.Repeat("k", 33)), "1") },
        { "a value too deep for its path", new SetRequest(1, string.Join('/', Enumerable.Repeat("k", 32)), "{\"x\":1}") },
        { "overlapping update paths", new UpdateRequest(1, "a", [new PathValue("b", "1"), new PathValue("b/c", "2")]) },
        { "an update path that names no child", new UpdateRequest(1, "a", [new PathValue("/", "1")]) },
        { "an update with one malformed value", new UpdateRequest(1, "", [new PathValue("ok", "1"), new PathValue("bad", "nul")]) },
        { "a removal at an invalid path", new RemoveRequest(1, "a/[b]") },
    };

    [Theory]
    [MemberData(nameof(InvalidRequests))]
    public async Task Invalid_requests_from_any_client_are_refused_and_write_nothing(string name, ClientMessage request)
    {
        await using var store = DatabaseStore.CreateInMemory();

        var answer = await StoreWriter.WriteAsync(store, request);

        var refusal = Assert.IsType<Refusal>(answer.Single());
        Assert.Equal(DatabaseErrorCode.InvalidData, refusal.Code);
        // The row's label is the assertion message, so a failure tells which request was at fault.
        Assert.False(string.IsNullOrWhiteSpace(refusal.Message), name);
        // An update is refused whole: in the row with one malformed value, the valid "ok" must not
        // be written either.
        Assert.True(store.Root.IsEmpty);
        Assert.Equal(0, store.Revision);
    }

    [Fact]
    public async Task The_revision_log_holds_the_latest_commits_up_to_its_capacity()
    {
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { LogCapacity = 3 });
        // Requests are acknowledged one by one, so revision i is the write of k{i}.
        await StoreWriter.WriteAsync(store, [.. Enumerable.Range(1, 5).Select(i => new SetRequest(i, $"k{i}", $"{i}"))]);

        // A caller at revision 2 needs 3, 4 and 5, exactly what a log of three still holds.
        Assert.True(store.TryGetChangesSince(2, out var recent));
        Assert.Equal([3L, 4L, 5L], recent.Select(write => write.Revision));
        Assert.Equal("k4", recent[1].Changes.Single().Path.ToString());
        // Being up to date gives true with an empty list, which differs from the false given for a
        // gap.
        Assert.True(store.TryGetChangesSince(5, out var none));
        Assert.Empty(none);
        // A caller at revision 1 also needs revision 2, which was pushed out, so the log can't
        // answer.
        Assert.False(store.TryGetChangesSince(1, out _));
    }

    [Fact]
    public async Task The_revision_log_drops_commits_older_than_its_age_limit()
    {
        var time = new FakeTimeProvider();
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { Time = time, LogMaxAge = TimeSpan.FromMinutes(1) });
        await StoreWriter.WriteAsync(store, new SetRequest(1, "old", "1"));
        // Two minutes pass against a limit of one, so revision 1 is too old while revision 2 is
        // fresh.
        time.Advance(TimeSpan.FromMinutes(2));
        await StoreWriter.WriteAsync(store, new SetRequest(2, "new", "2"));

        Assert.False(store.TryGetChangesSince(0, out _));
        Assert.True(store.TryGetChangesSince(1, out var recent));
        Assert.Equal([2L], recent.Select(write => write.Revision));
    }

    [Fact]
    public async Task Concurrent_writers_are_all_committed_and_every_session_sees_changes_in_commit_order()
    {
        using var folder = new TempFolder();
        await using var store = await DatabaseStore.OpenAsync(folder.File("database.sqlite"));
        // ToList creates the sessions once; a lazy query would open new ones at each enumeration.
        var watchers = Enumerable.Range(0, 3).Select(_ => new StoreWriter(store)).ToList();
        foreach (var watcher in watchers)
        {
            await watcher.SendAsync(new ListenRequest(1, "counters"));
        }
        const int Writers = 8, WritesEach = 50;

        await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            using var writer = new StoreWriter(store);
            for (var i = 0; i < WritesEach; i++)
            {
                // Request ids repeat between writers, which is harmless because each session
                // matches only its own answers.
                Assert.IsType<WriteAck>(await writer.SendAsync(new SetRequest(i, $"counters/w{w}", $"{i}")));
            }
        })));

        Assert.Equal(Writers * WritesEach, store.Revision);
        // Each writer has a key to itself and ends with i = 49, whatever the interleaving.
        Assert.All(store.Root.GetChild("counters").Children, pair => Assert.Equal((long)WritesEach - 1, pair.Value.LeafValue));
        foreach (var watcher in watchers)
        {
            var revisions = watcher.Received.OfType<ChangeBatch>().Select(batch => batch.Revision).ToList();
            // Exactly 1 to 400 in order: a lost, repeated or swapped batch breaks the equality.
            Assert.Equal(Enumerable.Range(1, Writers * WritesEach).Select(r => (long)r), revisions);
            watcher.Dispose();
        }
    }

    [Fact]
    public async Task A_listen_above_a_write_gets_all_of_it_and_a_listen_below_only_its_part()
    {
        await using var store = DatabaseStore.CreateInMemory();
        using var above = new StoreWriter(store);
        using var below = new StoreWriter(store);
        using var elsewhere = new StoreWriter(store);
        await above.SendAsync(new ListenRequest(1, "a"));
        await below.SendAsync(new ListenRequest(1, "a/b/c"));
        await elsewhere.SendAsync(new ListenRequest(1, "z"));

        await StoreWriter.WriteAsync(store, new SetRequest(9, "a/b", "{\"c\":1,\"d\":2}"));

        Assert.Equal([new PathValue("a/b", "{\"c\":1,\"d\":2}")], Changes(above));
        // The listener at a/b/c gets the value cut down to its own path: 1, without d.
        Assert.Equal([new PathValue("a/b/c", "1")], Changes(below));
        Assert.Empty(Changes(elsewhere));
    }

    private static List<PathValue> Changes(StoreWriter session) =>
        [.. session.Received.OfType<ChangeBatch>().SelectMany(batch => batch.Changes)];
}
