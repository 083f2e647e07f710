using System.Collections.Concurrent;
using Tavik.Backend.Database;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

/// <summary>A write sent again on a new connection after its acknowledgement was lost is acknowledged with its commit, not made twice.</summary>
public sealed class ResentWriteTests
{
    public static TheoryData<string, string?, string, string, long, long> Resends => new()
    {
        // the first sending's client and user, the second's, its acknowledged revision and the store's revision after
        { "the same client as the same user: made once", "c1", "rowan", "c1", 1, 1 },
        { "another client: a write of its own", "c1", "rowan", "c2", 2, 2 },
        { "a client that never said who it is: a write of its own", null, "rowan", "c1", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Resends))]
    public async Task A_write_sent_again_is_made_once_only_by_the_client_and_user_that_sent_it(string name, string? firstClient, string user, string secondClient, long acknowledged, long revision)
    {
        await using var store = DatabaseStore.CreateInMemory();
        await SendAsync(store, firstClient, user, new SetRequest(5, "a", "1"));

        var ack = await SendAsync(store, secondClient, user, new SetRequest(5, "a", "1"));

        Assert.True((acknowledged, revision) == (ack.Revision, store.Revision), name);
    }

    [Fact]
    public async Task Another_user_naming_the_same_client_gets_a_write_of_its_own()
    {
        await using var store = DatabaseStore.CreateInMemory();
        await SendAsync(store, "c1", "rowan", new SetRequest(5, "a", "1"));

        var ack = await SendAsync(store, "c1", "wren", new SetRequest(5, "a", "2"));

        Assert.Equal((2, 2L), (ack.Revision, store.Revision));
        Assert.Equal(2L, store.Root.GetChild("a").LeafValue);
    }

    [Fact]
    public async Task A_resent_write_no_longer_in_the_log_is_made_again()
    {
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { LogCapacity = 1 });
        await SendAsync(store, "c1", "rowan", new SetRequest(5, "a", "1"));
        await SendAsync(store, "c2", "rowan", new SetRequest(1, "b", "1"));

        var ack = await SendAsync(store, "c1", "rowan", new SetRequest(5, "a", "1"));

        Assert.Equal((3, 3L), (ack.Revision, store.Revision));
    }

    public static TheoryData<string, bool, string, string, long, long, long> ResendsWhileCommitting => new()
    {
        // whether the first sending is the write being committed (else it waits in the queue behind another),
        // the second sending's client and user, its acknowledged revision, the store's revision after and the value left
        { "the same client and user while its first copy is being committed: made once", true, "c1", "rowan", 1, 2, 2 },
        { "the same client and user while its first copy waits to be committed: made once", false, "c1", "rowan", 2, 3, 2 },
        { "another client with the same request id: a write of its own", true, "c2", "rowan", 3, 3, 1 },
        { "another user naming the same client: a write of its own", false, "c1", "wren", 4, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(ResendsWhileCommitting))]
    public async Task A_write_sent_again_before_its_first_copy_is_committed_is_made_once_only_by_its_client_and_user(
        string name, bool firstIsBeingCommitted, string secondClient, string secondUser, long acknowledged, long revision, long value)
    {
        var rules = new HeldCommitRules();
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { Rules = rules });
        using var other = Open(store, "c9", "ash");
        if (!firstIsBeingCommitted)
        {
            other.Session.Handle(new SetRequest(1, "z", "1"));
            await rules.CommitStartedAsync();
        }
        using (var first = Open(store, "c1", "rowan"))
        {
            first.Session.Handle(new SetRequest(5, "a", "1"));
            if (firstIsBeingCommitted)
            {
                await rules.CommitStartedAsync();
            }
        }
        // Another player's later write to the same path, queued before the copy sent on the new connection.
        other.Session.Handle(new SetRequest(2, "a", "2"));
        using var second = Open(store, secondClient, secondUser);
        second.Session.Handle(new SetRequest(5, "a", "1"));
        rules.Release();

        var ack = Assert.IsType<WriteAck>(await second.NextAsync());
        await other.AcknowledgementOfAsync(2);

        Assert.True((acknowledged, revision, value) == (ack.Revision, store.Revision, store.Root.GetChild("a").LeafValue as long?), name);
    }

    public static TheoryData<string, string?, string, string?, int, int, long, long, long> ResendsAfterARestart => new()
    {
        // the first sending's user (null: nobody), the second's client and user, the commits the log keeps,
        // the minutes the store was down (it keeps commits 10), the second's acknowledged revision,
        // the store's revision after and the value left
        { "the same client and user: made once", "rowan", "c1", "rowan", 100, 1, 1, 2, 2 },
        { "the same client acting for nobody: made once", null, "c1", null, 100, 1, 1, 2, 2 },
        { "another client with the same request id: a write of its own", "rowan", "c2", "rowan", 100, 1, 3, 3, 1 },
        { "another user naming the same client: a write of its own", "rowan", "c1", "wren", 100, 1, 3, 3, 1 },
        { "a commit the file no longer keeps the sender of: made again", "rowan", "c1", "rowan", 1, 1, 3, 3, 1 },
        { "a commit older than the log keeps: made again", "rowan", "c1", "rowan", 100, 11, 3, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(ResendsAfterARestart))]
    public async Task A_write_sent_again_after_a_restart_is_made_once_only_by_its_client_and_user(
        string name, string? firstUser, string secondClient, string? secondUser, int logCapacity, int minutesDown, long acknowledged, long revision, long value)
    {
        using var folder = new TempFolder();
        var path = folder.File("database.sqlite");
        var time = new SettableTime(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new DatabaseStoreOptions { LogCapacity = logCapacity, LogMaxAge = TimeSpan.FromMinutes(10), Time = time };
        await using (var before = await DatabaseStore.OpenAsync(path, options))
        {
            // The acknowledgement goes to a connection that drops before it arrives.
            await SendAsync(before, "c1", firstUser, new SetRequest(5, "a", "1"));
            await SendAsync(before, "c9", "ash", new SetRequest(1, "a", "2"));
        }
        time.Now += TimeSpan.FromMinutes(minutesDown);
        await using var store = await DatabaseStore.OpenAsync(path, options);

        var ack = await SendAsync(store, secondClient, secondUser, new SetRequest(5, "a", "1"));

        Assert.True((acknowledged, revision, value) == (ack.Revision, store.Revision, store.Root.GetChild("a").LeafValue as long?), name);
    }

    /// <summary>Sends one write on a new session that says it is <paramref name="client"/> (or says nothing); its acknowledgement.</summary>
    private static async Task<WriteAck> SendAsync(DatabaseStore store, string? client, string? user, ClientMessage write)
    {
        using var session = Open(store, client, user);
        session.Session.Handle(write);
        return Assert.IsType<WriteAck>(await session.NextAsync());
    }

    /// <summary>A session acting for <paramref name="user"/> (or nobody) that says it is <paramref name="client"/> (or says nothing).</summary>
    private static OpenSession Open(DatabaseStore store, string? client, string? user)
    {
        var answers = new BlockingCollection<ServerMessage>();
        var session = store.Connect(user is null ? DatabaseCaller.Anonymous : DatabaseCaller.User(user), answers.Add);
        if (client is not null)
        {
            session.Handle(new HelloRequest(1, client));
        }
        return new OpenSession(session, answers);
    }

    private sealed record OpenSession(StoreSession Session, BlockingCollection<ServerMessage> Answers) : IDisposable
    {
        /// <summary>The next answer, waiting 10 s at most.</summary>
        public Task<ServerMessage> NextAsync() => Task.Run(() => Answers.TryTake(out var answer, TimeSpan.FromSeconds(10))
            ? answer
            : throw new TimeoutException("No answer came."));

        /// <summary>Skips answers until the acknowledgement of <paramref name="requestId"/>.</summary>
        public async Task<WriteAck> AcknowledgementOfAsync(long requestId) =>
            await NextAsync() is WriteAck ack && ack.RequestId == requestId ? ack : await AcknowledgementOfAsync(requestId);

        public void Dispose() => Session.Dispose();
    }
}
