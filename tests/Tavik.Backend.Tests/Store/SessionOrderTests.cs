/*
 * Sends 200 rounds of write, read, listen and unlisten on one session without waiting in between,
 * then checks the order and values of the answers. The rules refuse a read of a path under "mine"
 * that is still empty, so a read or listen that overtook its write shows up as a Refusal and not
 * just as a wrong value.
 */
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

/// <summary>A session reads what it wrote: its reads and listens wait for its earlier writes, in order.</summary>
public sealed class SessionOrderTests
{
    /// <summary>Lets only the writer read "mine/…" once it holds a "mine/{caller}" entry, as membership rules do.</summary>
    private sealed class OwnEntryRules : IDatabaseRules
    {
        /// <summary>
        /// Looks at the very path being read: mine/rowan/n5 stays refused until its own write is
        /// in, whatever earlier rounds wrote. Paths outside "mine" are open.
        /// </summary>
        public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root) =>
            path.Keys is ["mine", var who, ..] && who == caller.UserId && root.GetNode(path).IsEmpty is false ? null
            : path.Keys is ["mine", ..] ? new DatabaseError(DatabaseErrorCode.PermissionDenied, "not yours yet") : null;

        public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) => null;
    }

    [Fact]
    public async Task Reads_and_listens_sent_right_after_writes_see_them_and_answer_in_order()
    {
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { Rules = new OwnEntryRules() });
        var received = new System.Collections.Concurrent.ConcurrentQueue<ServerMessage>();
        using var rowan = store.Connect(new DatabaseCaller("rowan"), received.Enqueue);
        const int rounds = 200;

        for (var i = 0; i < rounds; i++)
        {
            // Ids run on across rounds, four to each: round 1 uses 5 to 8.
            rowan.Handle(new SetRequest(4 * i + 1, $"mine/rowan/n{i}", $"{i}"));
            rowan.Handle(new ReadRequest(4 * i + 2, $"mine/rowan/n{i}"));
            rowan.Handle(new ListenRequest(4 * i + 3, $"mine/rowan/n{i}"));
            rowan.Handle(new UnlistenRequest(4 * i + 4, $"mine/rowan/n{i}"));
        }
        // Leaves out other messages, such as value events. Refusals are counted so that a failing
        // run ends the wait below early, instead of after about ten seconds.
        List<ServerMessage> Answers() => [.. received.Where(m => m is WriteAck or ReadResult or ListenStarted or Refusal)];
        for (var waited = 0; Answers().Count < 3 * rounds && waited < 1000; waited++)
        {
            await Task.Delay(10);
        }

        var answers = Answers();
        Assert.Equal(3 * rounds, answers.Count);
        Assert.DoesNotContain(answers, answer => answer is Refusal);
        int At(long requestId) => answers.FindIndex(answer => answer switch
        {
            WriteAck ack => ack.RequestId == requestId,
            ReadResult read => read.RequestId == requestId,
            ListenStarted listen => listen.RequestId == requestId,
            _ => false,
        });
        for (var i = 0; i < rounds; i++)
        {
            Assert.True(At(4 * i + 1) < At(4 * i + 2) && At(4 * i + 2) < At(4 * i + 3), $"round {i} answered out of order");
            Assert.Equal($"{i}", ((ReadResult)answers[At(4 * i + 2)]).Value);
            Assert.Equal($"{i}", ((ListenStarted)answers[At(4 * i + 3)]).Value);
        }
    }
}
