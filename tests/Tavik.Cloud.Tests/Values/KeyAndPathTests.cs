/*
 * Checks which keys sort as numbers, that a path written whole or step by step leads to one node,
 * and that pushed keys come out in order. The two database tests pass an async body to Pump.Run,
 * start an embedded backend and reach it through references.
 */
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Values;

public sealed class KeyAndPathTests
{
    /// <summary>
    /// The limits of a 32-bit integer pass and one step beyond either fails. "01", "-0" and "+1"
    /// have integer values but are not how those integers are written, so they sort as text.
    /// </summary>
    public static TheoryData<string, bool> IntegerKeys => new()
    {
        { "0", true }, { "7", true }, { "-12", true }, { "2147483647", true }, { "-2147483648", true },
        { "2147483648", false }, { "-2147483649", false }, { "01", false }, { "-0", false }, { "+1", false },
        { "1a", false }, { "-", false }, { "1.0", false }, { "99999999999", false },
    };

    [Theory]
    [MemberData(nameof(IntegerKeys))]
    public void Only_plainly_written_32_bit_integers_sort_as_numbers(string key, bool isInteger) =>
        Assert.Equal(isInteger, KeyOrder.TryParseInteger(key, out _));

    [Fact]
    public void A_path_in_one_text_and_one_key_at_a_time_address_the_same_node() => Pump.Run(async () =>
    {
        await using var backend = await new EmbeddedBackendFactory().StartAsync();
        var root = backend.Connect().RootReference;

        var joined = root.Child("playsets/en_us/p1");
        // The slashes around "/p1/" must not count as empty keys.
        var stepped = root.Child("playsets").Child("en_us").Child("/p1/");

        Assert.Equal(joined.ToString(), stepped.ToString());
        Assert.Equal("p1", joined.Key);
        Assert.Equal("en_us", joined.Parent!.Key);
        Assert.Null(joined.Root.Key);
        Assert.Null(root.Parent);
        // Writing through one reference and reading through the other shows they share a node, not
        // just a text.
        await joined.SetValueAsync("x");
        Assert.Equal("x", (await stepped.GetValueAsync()).Value);
        Assert.Equal("x", (await root.GetValueAsync()).Child("playsets/en_us").Child("p1").Value);
        Assert.True((await root.GetValueAsync()).HasChild("playsets/en_us/p1"));
    });

    [Fact]
    public void Push_makes_ordered_child_keys_and_writes_nothing() => Pump.Run(async () =>
    {
        await using var backend = await new EmbeddedBackendFactory().StartAsync();
        var timeline = backend.Connect().GetReference("episodes_timeline/e1");

        // ToList fixes the keys; a lazy query would push new ones on each enumeration.
        var keys = Enumerable.Range(0, 50).Select(_ => timeline.Push().Key!).ToList();

        Assert.Equal(keys, keys.Order(KeyOrder.Instance));
        Assert.All(keys, key => Assert.Equal(20, key.Length));
        Assert.False((await backend.Connect().RootReference.GetValueAsync()).Exists);
    });
}
