/*
 * Sends a write, sends it again, and reads from the revisions whether the store committed twice.
 * SendAsync opens a new session for each sending, so only the shared in-memory store links the
 * two. An acknowledgement of revision 1 with the store still at 1 means the first commit was found
 * again; a higher number means a new commit. A repeat is recognised only for the same client and
 * user, and only while its commit is in the log.
 */
using System.Collections.Concurrent;
using Tavik.Backend;

namespace Tavik.Cloud.Tests;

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

        // The value differs from the first sending's, so the leaf shows that this write took
        // effect.
        var ack = await SendAsync(store, "c1", "wren", new SetRequest(5, "a", "2"));

        Assert.Equal((2, 2L), (ack.Revision, store.Revision));
        Assert.Equal(2L, store.Root.GetChild("a").LeafValue);
    }

    [Fact]
    public async Task A_resent_write_no_longer_in_the_log_is_made_again()
    {
        // With room for one commit, b at revision 2 pushes out a at revision 1, so the resend
        // finds no match and becomes revision 3.
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { LogCapacity = 1 });
        await SendAsync(store, "c1", "rowan", new SetRequest(5, "a", "1"));
        await SendAsync(store, "c2", "rowan", new SetRequest(1, "b", "1"));

        var ack = await SendAsync(store, "c1", "rowan", new SetRequest(5, "a", "1"));

        Assert.Equal((3, 3L), (ack.Revision, store.Revision));
    }

    /// <summary>Sends one write on a new session that says it is <paramref name="client"/> (or says nothing); its acknowledgement.</summary>
    private static async Task<WriteAck> SendAsync(DatabaseStore store, string? client, string user, ClientMessage write)
    {
        var answers = new BlockingCollection<ServerMessage>();
        using var session = store.Connect(DatabaseCaller.User(user), answers.Add);
        if (client is not null)
        {
            // The hello has to come before the write, which would otherwise be handled as from an
            // unnamed client.
            session.Handle(new HelloRequest(1, client));
        }
        session.Handle(write);
        // TryTake blocks, so it runs on a pool thread. The first message to arrive must be the
        // WriteAck; any other fails the test. The session stays open until the wait ends.
        return await Task.Run(() => answers.TryTake(out var answer, TimeSpan.FromSeconds(10))
            ? Assert.IsType<WriteAck>(answer)
            : throw new TimeoutException("No answer to the write."));
    }
}
