using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Client;

/// <summary>What the client does across its connection: reconnects, reads it answers itself, closing.</summary>
public sealed class ConnectionTests
{
    public static TheoryData<string, int, string[]> Resumes => new()
    {
        {
            "replayed commit by commit from the revision log",
            10_000,
            [
                "added b after a: 2", "value: {\"a\":1,\"b\":2,\"c\":3,\"d\":4,\"e\":2}",
                "changed a: 10", "value: {\"a\":10,\"b\":2,\"c\":3,\"d\":4,\"e\":2}",
                "removed c after b: 3", "value: {\"a\":10,\"b\":2,\"d\":4,\"e\":2}",
            ]
        },
        {
            "diffed whole against the cache once the log no longer reaches back",
            1,
            ["added b after a: 2", "changed a: 10", "removed c after a: 3", "value: {\"a\":10,\"b\":2,\"d\":4,\"e\":2}"]
        },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void After_a_reconnect_a_listener_sees_exactly_what_it_missed_and_writes_made_while_away_arrive_in_order(string name, int logCapacity, string[] missed) => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { LogCapacity = logCapacity });
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await using var other = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System);
        await other.GetReference("n").SetRawJsonValueAsync("{\"a\":1,\"c\":3}");
        var log = EventLog.All(client.GetReference("n"));
        await log.WaitForCount(3);
        log.Clear();

        await connection.DropAsync();
        await other.GetReference("n/b").SetValueAsync(2);
        await other.GetReference("n/a").SetValueAsync(10);
        await other.GetReference("n/c").RemoveValueAsync();
        var whileAway = new[]
        {
            client.GetReference("n/d").SetValueAsync(4),
            client.GetReference("n/e").SetValueAsync(1),
            client.GetReference("n/e").SetValueAsync(2),
        };
        await Task.Yield();
        var localLines = log.Lines.ToList();
        log.Clear();
        connection.Reconnect();
        await Task.WhenAll(whileAway);

        Assert.Equal(
            ["added d after c: 4", "value: {\"a\":1,\"c\":3,\"d\":4}", "added e after d: 1", "value: {\"a\":1,\"c\":3,\"d\":4,\"e\":1}", "changed e after d: 2", "value: {\"a\":1,\"c\":3,\"d\":4,\"e\":2}"],
            localLines);
        Assert.True(missed.SequenceEqual(log.Lines), $"{name}: {string.Join(" | ", log.Lines)}");
        Assert.Equal("{\"a\":10,\"b\":2,\"d\":4,\"e\":2}", (await other.GetReference("n").GetValueAsync()).GetRawJsonValue());
    });

    [Fact]
    public void Missed_changes_that_outweigh_the_value_they_reach_come_back_as_that_value_diffed_against_the_cache() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await using var other = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System);
        await other.GetReference("n").SetRawJsonValueAsync("{\"a\":1}");
        var log = new EventLog().OnAdded(client.GetReference("n")).OnChanged(client.GetReference("n")).OnRemoved(client.GetReference("n"));
        await log.WaitForCount(1);
        log.Clear();

        await connection.DropAsync();
        await other.GetReference("n/big").SetValueAsync(new string('x', 700_000));
        await other.GetReference("n/big").SetValueAsync(new string('y', 700_000));
        await other.GetReference("n/big").RemoveValueAsync();
        await other.GetReference("n/a").SetValueAsync(10);
        connection.Reconnect();
        await log.WaitUntil(() => log.Lines.Contains("changed a: 10"));

        Assert.Equal(["changed a: 10"], log.Lines);
    });

    [Fact]
    public void A_write_whose_acknowledgement_was_lost_with_the_connection_is_not_made_again_over_a_later_write() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store) { LoseAcknowledgements = true };
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await using var other = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System);

        var write = client.GetReference("a").SetValueAsync(1);
        // Queued behind the first, so committed after it.
        await other.GetReference("a").SetValueAsync(2);
        await connection.DropAsync();
        connection.LoseAcknowledgements = false;
        connection.Reconnect();
        await write;

        Assert.Equal((2L, 2L), (store.Root.GetChild("a").LeafValue, store.Revision));
        Assert.Equal(2L, (await client.GetReference("a").GetValueAsync()).Value);
    });

    [Fact]
    public void A_read_of_a_listened_location_is_answered_from_the_clients_view() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        await client.GetReference("n/a").SetValueAsync(1);
        var log = EventLog.Value(client.GetReference("n"));
        await log.WaitForCount(1);
        connection.Sent.Clear();

        var covered = await client.GetReference("n/a").GetValueAsync();
        var sentForCovered = connection.Sent.OfType<ReadRequest>().Count();
        var uncovered = await client.GetReference("elsewhere").GetValueAsync();

        Assert.Equal(1L, covered.Value);
        Assert.Equal(0, sentForCovered);
        Assert.False(uncovered.Exists);
        Assert.Single(connection.Sent.OfType<ReadRequest>());
    });

    [Fact]
    public void Closing_the_client_fails_its_unfinished_writes_and_reads() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        var connection = new DroppableConnection(store);
        var client = new DatabaseClient(connection, TimeProvider.System);
        await connection.DropAsync();
        var write = client.GetReference("a").SetValueAsync(1);
        var read = client.GetReference("b").GetValueAsync();

        await client.DisposeAsync();

        Assert.Equal(DatabaseErrorCode.Disconnected, (await Assert.ThrowsAsync<DatabaseException>(() => write)).Error.Code);
        Assert.Equal(DatabaseErrorCode.Disconnected, (await Assert.ThrowsAsync<DatabaseException>(() => read)).Error.Code);
        Assert.True(store.Root.IsEmpty);
    });
}
