using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

/// <summary>Which children queries select and in which order, over one kind of connection.</summary>
public abstract class QueryConformance<TFactory>
    where TFactory : IBackendFactory, new()
{
    private static readonly IBackendFactory Factory = new TFactory();

    private const string Mixed = "{\"s\":\"x\",\"t\":true,\"f\":false,\"o\":{\"a\":1},\"one\":1,\"half\":0.5,\"neg\":-3,\"str\":\"a\"}";
    private const string Ages = "{\"x\":{\"age\":30,\"stats\":{\"level\":1}},\"y\":{\"age\":20,\"stats\":{\"level\":3}},\"z\":{\"name\":\"n\"}}";
    private const string Numbers = "{\"k1\":1,\"k2\":2,\"k3\":3,\"k4\":4,\"k5\":5}";

    public static TheoryData<string, string, Func<Query, Query>, string[]> Cases => new()
    {
        { "by key: integers numerically, then strings", "{\"b\":1,\"a\":2,\"10\":3,\"9\":4}", q => q, ["9", "10", "a", "b"] },
        { "by value: false, true, numbers, strings, objects", Mixed, q => q.OrderByValue(), ["f", "t", "neg", "half", "one", "str", "s", "o"] },
        { "by value: ties by key", "{\"b\":1,\"a\":1,\"c\":0}", q => q.OrderByValue(), ["c", "a", "b"] },
        { "by child: missing values first", Ages, q => q.OrderByChild("age"), ["z", "y", "x"] },
        { "by a deeper child", Ages, q => q.OrderByChild("stats/level"), ["z", "x", "y"] },
        { "by value between two numbers", Numbers, q => q.OrderByValue().StartAt(2).EndAt(4), ["k2", "k3", "k4"] },
        { "by value equal to a user id", "{\"c1\":\"u1\",\"c2\":\"u2\",\"c3\":\"u1\"}", q => q.OrderByValue().EqualTo("u1"), ["c1", "c3"] },
        { "by value equal to true", "{\"a\":true,\"b\":false,\"c\":true}", q => q.OrderByValue().EqualTo(true), ["a", "c"] },
        { "by value from a tie-break key", "{\"a\":1,\"b\":1,\"c\":1}", q => q.OrderByValue().StartAt(1, "b"), ["b", "c"] },
        { "by child equal to a string", "{\"s1\":{\"owner\":\"u1\"},\"s2\":{\"owner\":\"u2\"}}", q => q.OrderByChild("owner").EqualTo("u2"), ["s2"] },
        { "by key between two keys", "{\"1\":0,\"a\":0,\"b\":0,\"bb\":0,\"c\":0,\"d\":0}", q => q.OrderByKey().StartAt("b").EndAt("c"), ["b", "bb", "c"] },
        { "by key between integer keys, numerically", "{\"1\":0,\"2\":0,\"3\":0,\"10\":0,\"11\":0,\"a\":0}", q => q.OrderByKey().StartAt("2").EndAt("10"), ["2", "3", "10"] },
        { "the first two by key", Numbers, q => q.LimitToFirst(2), ["k1", "k2"] },
        { "the last two by value", "{\"a\":3,\"b\":1,\"c\":2}", q => q.OrderByValue().LimitToLast(2), ["c", "a"] },
        { "a range, then a limit", Numbers, q => q.OrderByValue().StartAt(2).LimitToFirst(2), ["k2", "k3"] },
        { "a limit larger than the children", Numbers, q => q.LimitToLast(10), ["k1", "k2", "k3", "k4", "k5"] },
        { "nothing in range", Numbers, q => q.OrderByValue().StartAt(9), [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_query_selects_and_orders_the_same_for_a_read_a_value_listener_and_child_listeners(string name, string data, Func<Query, Query> build, string[] expected) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        await backend.Connect().GetReference("n").SetRawJsonValueAsync(data);
        var client = backend.Connect();
        var query = build(client.GetReference("n"));

        var read = await query.GetValueAsync();
        var added = EventLog.Children(build(client.GetReference("n")));
        var value = new TaskCompletionSource<DataSnapshot>();
        query.ValueChanged += (_, e) => value.TrySetResult(e.Snapshot!);
        var listened = await value.Task;

        Assert.True(expected.SequenceEqual(read.Children.Select(child => child.Key)), $"{name}: read");
        Assert.Equal(expected.Length, read.ChildrenCount);
        Assert.True(expected.SequenceEqual(listened.Children.Select(child => child.Key)), $"{name}: listened");
        Assert.True(expected.SequenceEqual(added.Lines.Select(line => line.Split(' ')[1].TrimEnd(':'))), $"{name}: child added");
    });

    [Fact]
    public void Queries_that_contradict_themselves_are_refused_when_built() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var reference = backend.Connect().GetReference("n");

        Assert.Throws<InvalidOperationException>(() => reference.OrderByValue().OrderByChild("a"));
        Assert.Throws<InvalidOperationException>(() => reference.LimitToFirst(1).LimitToLast(1));
        Assert.Throws<InvalidOperationException>(() => reference.OrderByValue().StartAt(1).StartAt(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => reference.LimitToFirst(0));
        Assert.Throws<ArgumentException>(() => reference.OrderByKey().StartAt(1));
        Assert.Throws<DatabaseException>(() => reference.OrderByChild("a.b"));
    });
}
