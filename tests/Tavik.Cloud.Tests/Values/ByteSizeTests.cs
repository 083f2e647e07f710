namespace Tavik.Cloud.Tests.Values;

/// <summary>A node's byte size, kept as nodes are changed, is what the value holds however it was reached.</summary>
public sealed class ByteSizeTests
{
    /// <summary>A value, the path and value of a change to it, and the byte size after.</summary>
    public static TheoryData<string, string, string, long> Changes => new()
    {
        // "a" + 8 and "b" + "xyz" make 13; keys and strings count in UTF-8.
        { """{"a":1,"b":"xyz"}""", "c", "true", 13 + 1 + 8 },
        { """{"a":1,"b":"xyz"}""", "b", "\"é\"", 1 + 8 + 1 + 2 },
        { """{"a":1,"b":"xyz"}""", "b", "null", 1 + 8 },
        { """{"a":1}""", "a", "null", 0 },
        { """{"a":{"b":{"c":1}}}""", "a/b/d", "\"zz\"", 3 + 8 + 1 + 2 },
        { """{"a":{"b":{"c":1}}}""", "a/b", "2.5", 2 + 8 },
        { """{"a":"leaf"}""", "a/b", "1", 2 + 8 },
        { """{"ключ":[1,2]}""", "ключ/2", "3", 8 + 3 * (1 + 8) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_node_holds_the_bytes_of_its_keys_and_leaves(string value, string path, string change, long expected)
    {
        var node = JsonCodec.Decode(value, DatabasePath.Root);
        var location = DatabasePath.Parse(path);

        var changed = node.WithNode(location, JsonCodec.Decode(change, location));

        Assert.Equal(expected, changed.ByteSize);
        Assert.Equal(JsonCodec.Decode(JsonCodec.Encode(changed), DatabasePath.Root).ByteSize, changed.ByteSize);
    }
}
