using System.Text;
using Tavik.Backend;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

/// <summary>What writes store and reads return, over one kind of connection.</summary>
public abstract class ValueConformance<TFactory>
    where TFactory : IBackendFactory, new()
{
    private static readonly IBackendFactory Factory = new TFactory();

    public static TheoryData<string, string[], string, string?> WriteCases => new()
    {
        { "setting null removes", ["set a 1", "set a null"], "/", null },
        { "setting an empty object removes", ["set a {\"b\":1}", "set a {}"], "/", null },
        { "removing the last child removes the parent", ["set a/b 1", "remove a/b"], "/", null },
        { "nested empty objects vanish", ["set a {\"b\":{},\"c\":{\"d\":{}},\"e\":1}"], "a", "{\"e\":1}" },
        { "1.0 is the integer 1", ["set n 1.0"], "n", "1" },
        { "doubles keep their fraction", ["set n 2.5"], "n", "2.5" },
        { "integers keep 64 bits", ["set n 9007199254740993"], "n", "9007199254740993" },
        { "numbers beyond 64 bits stay doubles", ["set n 1e300"], "n", "1E+300" },
        { "false, zero and the empty string are values", ["set f false", "set z 0", "set s \"\""], "/", "{\"f\":false,\"s\":\"\",\"z\":0}" },
        { "unicode survives; characters beyond the basic plane come back escaped", ["set s \"héllo ✓ 🎲\""], "s", "\"héllo ✓ \\uD83C\\uDFB2\"" },
        { "a list reads back as a list", ["set l [\"x\",\"y\",\"z\"]"], "l", "[\"x\",\"y\",\"z\"]" },
        { "a list is stored as positions", ["set l [\"x\",\"y\",\"z\"]"], "l/1", "\"y\"" },
        { "null list items leave gaps", ["set l [\"x\",null,\"z\"]"], "l", "[\"x\",null,\"z\"]" },
        { "positions more than half present read as a list", ["set l {\"0\":\"a\",\"2\":\"c\"}"], "l", "[\"a\",null,\"c\"]" },
        { "positions half present or less read as an object", ["set l {\"0\":\"a\",\"3\":\"d\"}"], "l", "{\"0\":\"a\",\"3\":\"d\"}" },
        { "integer keys sort first, numerically, then the rest ordinally", ["set o {\"b\":1,\"10\":1,\"a\":1,\"2\":1,\"-1\":1,\"02\":1}"], "o", "{\"-1\":1,\"2\":1,\"10\":1,\"02\":1,\"a\":1,\"b\":1}" },
        { "an update writes every path", ["set a/x 1", "update / {\"a/y\":2,\"b\":3}"], "/", "{\"a\":{\"x\":1,\"y\":2},\"b\":3}" },
        { "an update's paths are relative to its location", ["update a {\"x\":1,\"y/z\":2}"], "/", "{\"a\":{\"x\":1,\"y\":{\"z\":2}}}" },
        { "null in an update removes that path only", ["set a {\"x\":1,\"y\":2}", "update a {\"x\":null}"], "a", "{\"y\":2}" },
        { "a value below a leaf replaces the leaf", ["set a 1", "set a/b 2"], "a", "{\"b\":2}" },
        { "a leaf replaces a subtree", ["set a {\"b\":{\"c\":1}}", "set a 5"], "/", "{\"a\":5}" },
        { "removing below a leaf keeps the leaf", ["set a 1", "remove a/b"], "a", "1" },
        { "setting the root replaces everything", ["set a 1", "set / {\"b\":2}"], "/", "{\"b\":2}" },
        { "removing the root removes everything", ["set a 1", "set b/c 2", "remove /"], "/", null },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes_read_back_the_same_from_another_client_a_listener_and_after_a_restart(string name, string[] steps, string path, string? expected) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var writer = backend.Connect();
        await Script.RunAsync(writer, steps);

        var reader = Reference(backend.Connect(), path);
        Assert.True(expected == (await reader.GetValueAsync()).GetRawJsonValue(), $"{name}: read");

        var listened = EventLog.Value(Reference(writer, path));
        await listened.WaitForCount(1);
        Assert.Equal($"value: {expected ?? "none"}", listened.Lines[0]);

        await backend.RestartAsync();
        var afterRestart = await Reference(backend.Connect(), path).GetValueAsync();
        Assert.True(expected == afterRestart.GetRawJsonValue(), $"{name}: after restart");
    });

    public static TheoryData<string, object?, object?> PlainValueCases => new()
    {
        { "int", 5, 5L },
        { "long", long.MaxValue, long.MaxValue },
        { "whole double", 5.0, 5L },
        { "float", 1.5f, 1.5 },
        { "decimal", 0.25m, 0.25 },
        { "bool", true, true },
        { "string", "text", "text" },
        { "string beyond the basic plane", "dice 🎲", "dice 🎲" },
        { "list", new List<string> { "a", "b" }, new List<object?> { "a", "b" } },
        { "array of ints", new[] { 1, 2 }, new List<object?> { 1L, 2L } },
        { "dictionary", new Dictionary<string, object> { ["b"] = 1, ["a"] = "x" }, new OrderedDictionary<string, object?> { ["a"] = "x", ["b"] = 1L } },
        { "nested", new Dictionary<string, object> { ["list"] = new[] { "x" }, ["flag"] = false }, new OrderedDictionary<string, object?> { ["flag"] = false, ["list"] = new List<object?> { "x" } } },
    };

    [Theory]
    [MemberData(nameof(PlainValueCases))]
    public void Plain_values_read_back_as_string_bool_long_double_ordered_dictionary_or_list(string name, object? written, object? expected) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        await backend.Connect().GetReference("v").SetValueAsync(written);

        var read = (await backend.Connect().GetReference("v").GetValueAsync()).Value;

        Assert.True(expected!.GetType() == read?.GetType(), $"{name}: {read?.GetType().Name}");
        Assert.Equal(expected, read);
    });

    public static TheoryData<string, Func<DatabaseReference, Task>> InvalidWrites => new()
    {
        { "a key with a dot", r => r.SetValueAsync(new Dictionary<string, object> { ["a.b"] = 1 }) },
        { "a key with $ # [ ]", r => r.SetRawJsonValueAsync("{\"ok\":1,\"a$#[]\":1}") },
        { "a key with a slash inside a value", r => r.SetRawJsonValueAsync("{\"a/b\":1}") },
        { "a key with a control character", r => r.SetRawJsonValueAsync("{\"a\\u0001\":1}") },
        { "a key of 769 bytes", r => r.SetValueAsync(new Dictionary<string, object> { [new string('k', 769)] = 1 }) },
        { "a key of 257 three-byte characters", r => r.SetValueAsync(new Dictionary<string, object> { [new string('€', 257)] = 1 }) },
        { "a value 33 levels deep", r => r.SetRawJsonValueAsync(string.Concat(Enumerable.Repeat("{\"k\":", 33)) + "1" + new string('}', 33)) },
        { "a string over 10 MB", r => r.SetValueAsync(new string('s', DatabaseLimits.MaxStringBytes + 1)) },
        { "NaN", r => r.SetValueAsync(double.NaN) },
        { "infinity", r => r.SetValueAsync(double.PositiveInfinity) },
        { "a date", r => r.SetValueAsync(DateTime.UnixEpoch) },
        { "a dictionary with integer keys", r => r.SetValueAsync(new Dictionary<int, string> { [1] = "x" }) },
        { "malformed JSON", r => r.SetRawJsonValueAsync("{\"a\":") },
        { "two JSON values", r => r.SetRawJsonValueAsync("1 2") },
        { "an update whose paths overlap", r => r.UpdateChildrenAsync(new Dictionary<string, object> { ["a"] = 1, ["a/b"] = 2 }) },
        { "an update with the same path twice", r => r.UpdateChildrenAsync(new Dictionary<string, object> { ["a/b"] = 1, ["a//b/"] = 2 }) },
        { "an update with an invalid key", r => r.UpdateChildrenAsync(new Dictionary<string, object> { ["ok"] = 1, ["bad]"] = 2 }) },
        { "an update with one invalid value", r => r.UpdateChildrenAsync(new Dictionary<string, object> { ["ok"] = 1, ["bad"] = double.NaN }) },
    };

    [Theory]
    [MemberData(nameof(InvalidWrites))]
    public void Invalid_writes_fail_with_a_clear_error_and_write_nothing(string name, Func<DatabaseReference, Task> write) => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var client = backend.Connect();
        var log = EventLog.All(client.RootReference);
        await log.WaitForCount(1);

        var error = await Assert.ThrowsAsync<DatabaseException>(() => write(client.GetReference("w")));

        Assert.Equal(DatabaseErrorCode.InvalidData, error.Error.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), name);
        Assert.False((await backend.Connect().RootReference.GetValueAsync()).Exists);
        Assert.Equal(["value: none"], log.Lines);
    });

    [Fact]
    public void A_write_at_the_deepest_allowed_level_is_stored() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var path = string.Join('/', Enumerable.Range(0, DatabaseLimits.MaxDepth).Select(i => $"k{i}"));
        var longKey = new string('k', DatabaseLimits.MaxKeyBytes);
        await backend.Connect().GetReference(path).SetValueAsync(longKey);

        Assert.Equal(longKey, (await backend.Connect().GetReference(path).GetValueAsync()).Value);
        Assert.Throws<DatabaseException>(() => backend.Connect().GetReference(path).Child("deeper"));
    });

    [Fact]
    public void A_string_of_exactly_10_MB_is_stored() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var text = new string('s', DatabaseLimits.MaxStringBytes);
        await backend.Connect().GetReference("big").SetValueAsync(text);

        var read = (string?)(await backend.Connect().GetReference("big").GetValueAsync()).Value;

        Assert.Equal(Encoding.UTF8.GetByteCount(text), Encoding.UTF8.GetByteCount(read!));
    });

    [Fact]
    public void A_multi_path_update_reaches_another_client_as_one_change() => Pump.Run(async () =>
    {
        await using var backend = await Factory.StartAsync();
        var watcher = backend.Connect();
        var log = EventLog.Value(watcher.RootReference);
        await log.WaitForCount(1);

        await backend.Connect().RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["seasons/s1"] = new Dictionary<string, object> { ["Title"] = "First" },
            ["users_seasons/u1/s1"] = true,
        });
        await log.WaitForCount(2);

        Assert.Equal(["value: none", "value: {\"seasons\":{\"s1\":{\"Title\":\"First\"}},\"users_seasons\":{\"u1\":{\"s1\":true}}}"], log.Lines);
    });

    private static DatabaseReference Reference(DatabaseClient client, string path) =>
        path == "/" ? client.RootReference : client.GetReference(path);
}
