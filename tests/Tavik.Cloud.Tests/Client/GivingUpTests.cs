using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Client;

/// <summary>Reads and writes given up with a cancellation token while the backend cannot be reached: gone for good, nothing sent on the reconnect.</summary>
public sealed class GivingUpTests
{
    [Fact]
    public void A_read_given_up_while_disconnected_is_cancelled_and_not_sent_on_the_reconnect() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await connection.DropAsync();
        using var giveUp = new CancellationTokenSource();

        var read = client.GetReference("wanted").GetValueAsync(giveUp.Token);
        await giveUp.CancelAsync();
        var outcome = await Outcome(read);
        connection.Reconnect();
        // Answered after everything the reconnect sent again.
        await client.GetReference("later").GetValueAsync();

        Assert.Equal("cancelled", outcome);
        Assert.Equal(["later"], connection.Sent.OfType<ReadRequest>().Select(request => request.Path));
    });

    [Fact]
    public void A_write_given_up_before_its_acknowledgement_undoes_its_events_is_cancelled_and_is_never_made() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await client.GetReference("n/a").SetValueAsync(1);
        var log = EventLog.Children(client.GetReference("n"));
        await log.WaitForCount(1);
        await connection.DropAsync();
        using var giveUp = new CancellationTokenSource();

        var withdrawn = client.GetReference("n").UpdateChildrenAsync(new Dictionary<string, object> { ["b"] = 2, ["a"] = 10 }, giveUp.Token);
        var kept = client.GetReference("n/c").SetValueAsync(3);
        await log.WaitForCount(4);
        await giveUp.CancelAsync();
        var outcome = await Outcome(withdrawn);
        connection.Reconnect();
        await kept;

        Assert.Equal("cancelled", outcome);
        Assert.Equal(["added a: 1", "added b after a: 2", "changed a: 10", "added c after b: 3", "changed a: 1", "removed b after a: 2"], log.Lines);
        Assert.Equal("{\"a\":1,\"c\":3}", JsonCodec.Encode(store.Root.GetChild("n")));
        Assert.Empty(connection.Sent.OfType<UpdateRequest>());
    });

    public static TheoryData<string, Func<DatabaseClient, CancellationToken, Task>> Calls => new()
    {
        { "read", (client, token) => client.GetReference("a").GetValueAsync(token) },
        { "set", (client, token) => client.GetReference("a").SetValueAsync(1, token) },
        { "raw set", (client, token) => client.GetReference("a").SetRawJsonValueAsync("1", token) },
        { "update", (client, token) => client.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { ["a"] = 1 }, token) },
        { "remove", (client, token) => client.GetReference("b").RemoveValueAsync(token) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_whose_token_is_cancelled_already_raises_nothing_sends_nothing_and_is_cancelled(string name, Func<DatabaseClient, CancellationToken, Task> call) => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        await using (var other = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System))
        {
            await other.GetReference("b").SetValueAsync(1);
        }
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        var log = EventLog.All(client.RootReference);
        await log.WaitForCount(2);
        connection.Sent.Clear();

        var outcome = await Outcome(call(client, new CancellationToken(canceled: true)));
        await client.GetReference("barrier").SetValueAsync(true);

        Assert.Equal((name, "cancelled"), (name, outcome));
        Assert.Equal(["added b: 1", "value: {\"b\":1}", "added barrier after b: true", "value: {\"b\":1,\"barrier\":true}"], log.Lines);
        Assert.Single(connection.Sent);
    });

    [Fact]
    public void A_token_cancelled_after_the_acknowledgement_changes_nothing() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        await using var client = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System);
        var log = EventLog.Children(client.RootReference);
        using var giveUp = new CancellationTokenSource();

        await client.GetReference("a").SetValueAsync(1, giveUp.Token);
        await giveUp.CancelAsync();
        await client.GetReference("b").SetValueAsync(2);

        Assert.Equal(["added a: 1", "added b after a: 2"], log.Lines);
        Assert.Equal(1L, store.Root.GetChild("a").LeafValue);
    });

    private static Task<string> Outcome(Task task) =>
        task.ContinueWith(done => done.IsCanceled ? "cancelled" : done.IsFaulted ? done.Exception!.InnerException!.GetType().Name : "done", TaskScheduler.Default);
}
