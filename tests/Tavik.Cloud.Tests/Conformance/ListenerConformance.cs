using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

/// <summary>Which events listeners get, in which order and on which thread, over one kind of connection.</summary>
public abstract class ListenerConformance<TFactory>
    where TFactory : IBackendFactory, new()
{
    private static readonly IBackendFactory Factory = new TFactory();

    [Fact]
    public void Attaching_raises_child_added_per_existing_child_in_order_then_one_value() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        await backend.Connect().GetReference("n").SetRawJsonValueAsync("{\"b\":2,\"a\":1,\"10\":3}");

        var log = EventLog.All(backend.Connect().GetReference("n"));
        await log.WaitForCount(4);

        Assert.Equal(["added 10: 3", "added a after 10: 1", "added b after a: 2", "value: {\"10\":3,\"a\":1,\"b\":2}"], log.Lines);
    });

    [Fact]
    public void Attaching_to_an_empty_location_raises_one_value_that_does_not_exist() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();

        var log = EventLog.All(backend.Connect().GetReference("nothing/here"));
        await log.WaitForCount(1);

        Assert.Equal(["value: none"], log.Lines);
    });

    public static TheoryData<string, string, string[], string[]> WriteEvents => new()
    {
        { "a new child raises added, then value", "{\"a\":1}", ["set n/b 2"], ["added b after a: 2", "value: {\"a\":1,\"b\":2}"] },
        { "a change deep below a child raises changed", "{\"a\":{\"x\":{\"y\":1}}}", ["set n/a/x/y 2"], ["changed a: {\"x\":{\"y\":2}}", "value: {\"a\":{\"x\":{\"y\":2}}}"] },
        { "a removed child comes with its last value", "{\"a\":1,\"b\":2}", ["remove n/a"], ["removed a: 1", "value: {\"b\":2}"] },
        { "removing the last grandchild removes the child", "{\"a\":{\"x\":1},\"b\":2}", ["remove n/a/x"], ["removed a: {\"x\":1}", "value: {\"b\":2}"] },
        { "removing an ancestor removes every child", "{\"a\":1,\"b\":2}", ["remove /"], ["removed a: 1", "removed b after a: 2", "value: none"] },
        { "replacing the node with a leaf removes its children", "{\"a\":1}", ["set n 5"], ["removed a: 1", "value: 5"] },
        { "a write above the node raises what changed at it", "{\"a\":1}", ["set / {\"n\":{\"a\":1,\"z\":2}}"], ["added z after a: 2", "value: {\"a\":1,\"z\":2}"] },
        {
            "one update over several children raises one set of events",
            "{\"a\":1,\"b\":2}",
            ["update n {\"a\":3,\"b\":null,\"c/d\":4}"],
            ["added c after a: {\"d\":4}", "changed a: 3", "removed b after a: 2", "value: {\"a\":3,\"c\":{\"d\":4}}"]
        },
        { "a write that changes nothing raises nothing", "{\"a\":1}", ["set n/a 1"], [] },
        { "a write elsewhere raises nothing", "{\"a\":1}", ["set other 1", "set nn 1"], [] },
    };

    [Theory]
    [MemberData(nameof(WriteEvents))]
    public void A_local_write_raises_its_events_before_it_completes(string name, string initial, string[] steps, string[] expected) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        await client.GetReference("n").SetRawJsonValueAsync(initial);
        var log = EventLog.All(client.GetReference("n"));
        await log.WaitUntil(() => log.Lines.Any(line => line.StartsWith("value", StringComparison.Ordinal)));
        log.Clear();

        await Script.RunAsync(client, steps);

        Assert.True(expected.SequenceEqual(log.Lines), $"{name}: {string.Join(" | ", log.Lines)}");
    });

    [Theory]
    [MemberData(nameof(WriteEvents))]
    public void Another_clients_write_raises_the_same_events(string name, string initial, string[] steps, string[] expected) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var writer = backend.Connect();
        var listener = backend.Connect();
        await writer.GetReference("n").SetRawJsonValueAsync(initial);
        var log = EventLog.All(listener.GetReference("n"));
        var marker = EventLog.Value(listener.GetReference("marker"));
        await log.WaitUntil(() => log.Lines.Any(line => line.StartsWith("value", StringComparison.Ordinal)));
        await marker.WaitForCount(1);
        log.Clear();

        await Script.RunAsync(writer, steps);
        // Changes reach a connection in commit order: once the marker arrives, so has everything before it.
        await writer.GetReference("marker").SetValueAsync(true);
        await marker.WaitForCount(2);

        Assert.True(expected.SequenceEqual(log.Lines), $"{name}: {string.Join(" | ", log.Lines)}");
    });

    [Fact]
    public void A_task_completes_on_the_context_of_its_call() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var reference = backend.Connect().GetReference("a");

        var completedOn = await reference.SetValueAsync(1).ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        var readOn = await backend.Connect().GetReference("a").GetValueAsync().ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        Assert.Equal(Pump.Active.ThreadId, completedOn);
        Assert.Equal(Pump.Active.ThreadId, readOn);
    });

    [Fact]
    public void A_listener_removed_inside_its_callback_gets_nothing_more() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        await client.GetReference("n").SetRawJsonValueAsync("{\"a\":1,\"b\":2,\"c\":3}");
        var query = client.GetReference("n");
        var seen = new List<string>();
        EventHandler<ChildChangedEventArgs>? handler = null;
        handler = (_, e) =>
        {
            seen.Add(e.Snapshot!.Key!);
            query.ChildAdded -= handler;
        };
        query.ChildAdded += handler;
        var others = EventLog.Children(query);
        await others.WaitForCount(3);

        await client.GetReference("n/d").SetValueAsync(4);

        Assert.Equal(["a"], seen);
        Assert.Equal(4, others.Lines.Count);
    });

    [Fact]
    public void Removing_a_handler_through_a_freshly_built_query_stops_only_that_handler() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        var removed = EventLog.Value(client.GetReference("seasons").OrderByValue().EqualTo("u1"));
        var kept = EventLog.Value(client.GetReference("seasons").OrderByValue().EqualTo("u1"));
        await kept.WaitForCount(1);

        removed.Detach();
        await client.GetReference("seasons/s1").SetValueAsync("u1");

        Assert.Equal(["value: none"], removed.Lines);
        Assert.Equal(["value: none", "value: {\"s1\":\"u1\"}"], kept.Lines);
    });

    [Fact]
    public void A_limited_query_raises_removed_for_a_child_that_no_longer_fits() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        await client.GetReference("n").SetRawJsonValueAsync("{\"a\":1,\"b\":2,\"c\":3}");
        var log = EventLog.All(client.GetReference("n").LimitToLast(2));
        await log.WaitForCount(3);

        await client.GetReference("n/d").SetValueAsync(4);

        Assert.Equal(
            ["added b: 2", "added c after b: 3", "value: {\"b\":2,\"c\":3}", "added d after c: 4", "removed b: 2", "value: {\"c\":3,\"d\":4}"],
            log.Lines);
    });

    [Fact]
    public void A_query_by_value_follows_children_into_and_out_of_its_range() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        await client.GetReference("players").SetRawJsonValueAsync("{\"c1\":\"u1\",\"c2\":\"u2\"}");
        var log = EventLog.Children(client.GetReference("players").OrderByValue().EqualTo("u1"));
        await log.WaitForCount(1);

        await client.GetReference("players/c2").SetValueAsync("u1");
        await client.GetReference("players/c1").SetValueAsync("u3");

        Assert.Equal(["added c1: \"u1\"", "added c2 after c1: \"u1\"", "removed c1: \"u1\""], log.Lines);
    });
}
