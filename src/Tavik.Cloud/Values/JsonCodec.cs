/*
 * Turns JSON text and plain .NET values into DataNode trees and back, by recursion in each
 * direction. Decode and FromObject both start from the depth of the target location and hand that
 * depth down, one more per level, so nesting is measured from the database root and not from the
 * value. Parsed text runs through ReadValue and plain values through the private FromObject; both
 * build their children with AddChild and finish in DataNode.Of, which makes a container without
 * children the empty node. Encode and ToObject walk the finished tree, and both let
 * DataNode.IsListLike choose between list and object form. No state is kept between calls.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavik.Cloud;

/// <summary>
/// The one conversion between database values and JSON text, and from the app's plain values
/// (string, bool, numbers, dictionaries, lists) to database values. Every value that enters the
/// database passes here and is checked against <see cref="DatabaseLimits"/>.
/// </summary>
public static class JsonCodec
{
    /// <summary>
    /// The relaxed encoder leaves characters such as "&lt;" and most non-ASCII text unescaped, so
    /// the output is plain JSON and not fit for pasting into HTML. With validation skipped the
    /// writer does not notice unbalanced output, so WriteObject must itself pair each start with
    /// its end.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>
    /// The reader's own nesting limit, 64, lies well above the 32 levels CheckDepth allows, so text
    /// that is too deep is refused by CheckDepth with its count from the root before the reader
    /// gives up.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = DatabaseLimits.MaxDepth * 2,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Parses JSON text meant to be stored at <paramref name="location"/>; arrays become objects keyed "0", "1", ….</summary>
    /// <exception cref="DatabaseException">The text is not JSON, or a key, string, number or depth breaks a rule.</exception>
    public static DataNode Decode(string json, DatabasePath location)
    {
        ArgumentNullException.ThrowIfNull(json);
        var bytes = Encoding.UTF8.GetBytes(json);
        // The limit counts UTF-8 bytes, not characters, and is checked before parsing so that
        // oversized text builds no tree.
        if (bytes.Length > DatabaseLimits.MaxWriteBytes)
        {
            throw DatabaseException.InvalidData($"The value is {bytes.Length} bytes of JSON; one write takes at most {DatabaseLimits.MaxWriteBytes}.");
        }
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read())
            {
                throw DatabaseException.InvalidData("The JSON text is empty.");
            }
            // Starting at the location's depth makes the limit cover the whole path: a value for a
            // location 30 keys deep may add only two more levels.
            var node = ReadValue(ref reader, location.Depth);
            // One more read must find the end of the text. Trailing blanks pass, while something
            // like "1 2" ends in an InvalidData error, either from here or through the catch
            // below.
            if (reader.Read())
            {
                throw DatabaseException.InvalidData("The JSON text holds more than one value.");
            }
            return node;
        }
        catch (JsonException e)
        {
            throw DatabaseException.InvalidData($"Malformed JSON: {e.Message}");
        }
    }

    /// <summary>The JSON text of <paramref name="node"/>: "null" when empty; list-like objects are written as arrays.</summary>
    public static string Encode(DataNode node)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, node);
        }
        // Disposing the writer flushes its pending bytes into the buffer, so the text may be read
        // only after the using block has closed.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Converts a plain value meant to be stored at <paramref name="location"/>: null, string, bool,
    /// any integer or floating-point number, a dictionary with string keys, a list or other sequence
    /// (stored as an object keyed "0", "1", …), or a JSON element or node.
    /// </summary>
    /// <exception cref="DatabaseException">The value, one of its keys, or its depth breaks a rule.</exception>
    public static DataNode FromObject(object? value, DatabasePath location) => FromObject(value, location.Depth);

    /// <summary>
    /// The plain value of <paramref name="node"/>: null, string, bool, long, double, an ordered
    /// dictionary of children in key order, or a list for a list-like object (missing positions null).
    /// </summary>
    public static object? ToObject(DataNode node)
    {
        if (node.Kind != DataNodeKind.Object)
        {
            return node.LeafValue;
        }
        if (node.IsListLike(out var length))
        {
            // The list is filled with nulls first so that children can be set by index and gaps
            // stay null. Keys "0", "1" and "3" give four positions with null at 2; keys "0" and
            // "3" alone are too sparse (2 × 2 is not more than 4) and take the dictionary path.
            var list = new List<object?>(new object?[length]);
            foreach (var (key, child) in node.Children)
            {
                list[int.Parse(key, CultureInfo.InvariantCulture)] = ToObject(child);
            }
            return list;
        }
        var dictionary = new OrderedDictionary<string, object?>(node.ChildCount);
        foreach (var (key, child) in node.Children)
        {
            dictionary.Add(key, ToObject(child));
        }
        return dictionary;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on that value's last token,
    /// which the loops in ReadObject and ReadArray rely on to step to the next member. The reader
    /// is a struct, so it must go by ref, or the caller's position would not advance.
    /// </summary>
    private static DataNode ReadValue(ref Utf8JsonReader reader, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return DataNode.Empty;
            case JsonTokenType.True:
                return DataNode.Of(true);
            case JsonTokenType.False:
                return DataNode.Of(false);
            case JsonTokenType.Number:
                // Text like 1.0 fails the integer read, goes through double, and DataNode.Of still
                // makes it the integer 1. 9223372036854775808 is one past the largest long and
                // stays a double.
                return reader.TryGetInt64(out var integer) ? DataNode.Of(integer) : DataNode.Of(reader.GetDouble());
            case JsonTokenType.String:
                return StringLeaf(Text(ref reader));
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, depth);
            case JsonTokenType.StartArray:
                return ReadArray(ref reader, depth);
            default:
                throw DatabaseException.InvalidData($"Malformed JSON: unexpected {reader.TokenType}.");
        }
    }

    /// <summary>The string or key at the reader; an escaped surrogate without its other half is bad data, not a failure of ours.</summary>
    private static string Text(ref Utf8JsonReader reader)
    {
        try
        {
            // Callers stand on a string or property name token, so the result cannot be null and
            // the exception caught here cannot mean a wrong token type.
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw DatabaseException.InvalidData("Malformed JSON: a string holds an escaped surrogate without its other half.");
        }
    }

    private static DataNode ReadObject(ref Utf8JsonReader reader, int depth)
    {
        var children = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyOrder.Instance);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(ref reader);
            DatabasePath.ValidateKey(key);
            // Checked before the child is read, so the recursion is bounded; a null child one
            // level too deep is refused too, although it would not be stored.
            CheckDepth(depth + 1);
            // Moves from the property name to the first token of its value, where ReadValue must
            // start.
            reader.Read();
            AddChild(children, key, ReadValue(ref reader, depth + 1));
        }
        return DataNode.Of(children.ToImmutable());
    }

    private static DataNode ReadArray(ref Utf8JsonReader reader, int depth)
    {
        var children = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyOrder.Instance);
        var index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            CheckDepth(depth + 1);
            AddChild(children, index.ToString(CultureInfo.InvariantCulture), ReadValue(ref reader, depth + 1));
            // The index advances for nulls too, so later items keep their positions: [5,null,7] is
            // stored as "0" and "2" and encodes as the same array again. Nulls at the end leave no
            // trace, so [5,null] comes back as [5].
            index++;
        }
        return DataNode.Of(children.ToImmutable());
    }

    private static DataNode FromObject(object? value, int depth)
    {
        // The order of the cases matters: strings, JsonObject, JsonArray and dictionaries are also
        // IEnumerable, so they must be matched before the sequence case or they would be stored
        // item by item.
        switch (value)
        {
            case null:
                return DataNode.Empty;
            case DataNode node:
                return node;
            case string text:
                return StringLeaf(text);
            case bool flag:
                return DataNode.Of(flag);
            case sbyte or byte or short or ushort or int or uint or long:
                return DataNode.Of(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong big:
                // Values above long.MaxValue do not fit an integer leaf and become doubles, which
                // rounds those that a double cannot hold exactly.
                return big <= long.MaxValue ? DataNode.Of((long)big) : DataNode.Of((double)big);
            case float or double or decimal:
                // Whole results become integer leaves in DataNode.Of, so 2.0m is stored as 2, and
                // NaN or infinity is refused there. A float keeps its binary value, so 0.1f is not
                // stored as 0.1.
                return DataNode.Of(Convert.ToDouble(value, CultureInfo.InvariantCulture));
            case JsonElement element:
                return Decode(element.GetRawText(), depth);
            case JsonNode jsonNode:
                return Decode(jsonNode.ToJsonString(), depth);
            case IDictionary dictionary:
                return FromDictionary(dictionary, depth);
            case IEnumerable sequence:
                return FromSequence(sequence, depth);
            default:
                throw DatabaseException.InvalidData(
                    $"A value of type {value.GetType().Name} cannot be stored: use null, a string, a bool, a number, a dictionary with string keys or a list.");
        }
    }

    /// <summary>
    /// The text comes from one JsonElement or JsonNode, so there is no second value to look for.
    /// Depth is passed as a number because the element may sit inside a dictionary or list already
    /// being converted.
    /// </summary>
    private static DataNode Decode(string json, int depth)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            reader.Read();
            return ReadValue(ref reader, depth);
        }
        catch (JsonException e)
        {
            throw DatabaseException.InvalidData($"Malformed JSON: {e.Message}");
        }
    }

    private static DataNode FromDictionary(IDictionary dictionary, int depth)
    {
        var children = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyOrder.Instance);
        // Enumerating through the non-generic IDictionary yields DictionaryEntry items, also for a
        // generic Dictionary, whose own enumerator yields key-value pairs.
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string key)
            {
                throw DatabaseException.InvalidData($"Dictionary keys must be strings, not {entry.Key.GetType().Name}.");
            }
            DatabasePath.ValidateKey(key);
            // Checking before the recursion also ends a dictionary that contains itself: it is
            // refused at level 33 instead of exhausting the stack.
            CheckDepth(depth + 1);
            AddChild(children, key, FromObject(entry.Value, depth + 1));
        }
        return DataNode.Of(children.ToImmutable());
    }

    private static DataNode FromSequence(IEnumerable sequence, int depth)
    {
        var children = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyOrder.Instance);
        var index = 0;
        foreach (var item in sequence)
        {
            CheckDepth(depth + 1);
            AddChild(children, index.ToString(CultureInfo.InvariantCulture), FromObject(item, depth + 1));
            // Null items use up an index without being stored, as in ReadArray.
            index++;
        }
        return DataNode.Of(children.ToImmutable());
    }

    /// <summary>
    /// The last entry for a key wins, even when it is empty: {"a":1,"a":null} ends without "a".
    /// Removing a key that was never added does nothing, and the builder never holds an empty node.
    /// </summary>
    private static void AddChild(ImmutableSortedDictionary<string, DataNode>.Builder children, string key, DataNode child)
    {
        if (child.IsEmpty)
        {
            children.Remove(key);
        }
        else
        {
            children[key] = child;
        }
    }

    private static DataNode StringLeaf(string text)
    {
        // A UTF-16 char takes at most 3 bytes in UTF-8, so a string of up to 3,495,253 chars
        // cannot pass the 10,485,760-byte limit and the exact count is skipped for it.
        if (text.Length > DatabaseLimits.MaxStringBytes / 3 && Encoding.UTF8.GetByteCount(text) > DatabaseLimits.MaxStringBytes)
        {
            throw DatabaseException.InvalidData($"A string of {Encoding.UTF8.GetByteCount(text)} bytes cannot be stored; the limit is {DatabaseLimits.MaxStringBytes}.");
        }
        return DataNode.Of(text);
    }

    private static void CheckDepth(int depth)
    {
        // Depth counts keys from the root, so 32 passes and 33 is refused.
        if (depth > DatabaseLimits.MaxDepth)
        {
            throw DatabaseException.InvalidData($"The value reaches {depth} levels below the root; the limit is {DatabaseLimits.MaxDepth}.");
        }
    }

    private static void Write(Utf8JsonWriter writer, DataNode node)
    {
        // The casts unbox, so each must name the exact type DataNode.Of stored for that kind: long
        // for Integer, double for Double. Object is the one kind left for the default branch; a
        // new kind would land there too.
        switch (node.Kind)
        {
            case DataNodeKind.Empty:
                writer.WriteNullValue();
                break;
            case DataNodeKind.Boolean:
                writer.WriteBooleanValue((bool)node.LeafValue!);
                break;
            case DataNodeKind.Integer:
                writer.WriteNumberValue((long)node.LeafValue!);
                break;
            case DataNodeKind.Double:
                writer.WriteNumberValue((double)node.LeafValue!);
                break;
            case DataNodeKind.String:
                writer.WriteStringValue((string)node.LeafValue!);
                break;
            default:
                WriteObject(writer, node);
                break;
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, DataNode node)
    {
        if (node.IsListLike(out _))
        {
            writer.WriteStartArray();
            var next = 0;
            foreach (var (key, child) in node.Children)
            {
                var index = int.Parse(key, CultureInfo.InvariantCulture);
                // Fills the gap before this child with nulls, which relies on children coming in
                // ascending numeric order. Keys "0", "1" and "3" write two values, a null, then
                // the last value; Decode drops the null and restores the same keys.
                for (; next < index; next++)
                {
                    writer.WriteNullValue();
                }
                Write(writer, child);
                next++;
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            Write(writer, child);
        }
        writer.WriteEndObject();
    }
}
