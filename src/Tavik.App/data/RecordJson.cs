/*
 * Builds data objects from JSON by reflection. Parse and Populate are the ways in: Populate looks
 * up a type's fields in a shared cache and hands each matching member to TryConvert, which picks a
 * converter by the field's type. Nested objects, list items and dictionary values come back
 * through TryConvert, so the same conversion rules hold at every depth. A converter reports a
 * misfit by returning false, and its caller then skips just that field, item or entry.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Tavik.Data;

/// <summary>
/// Turns a record's JSON into an object by field name: each JSON key fills the public field of the
/// same name; keys without a field are ignored, fields without a key keep their defaults, and a value
/// of the wrong shape leaves its field as it was rather than failing the whole record.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Shared by all threads. A type's map is filled before it is published here and only read
    /// afterwards, so the inner dictionaries need no lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();

    /// <summary>A new T filled from <paramref name="json"/>; an empty T for null or malformed text.</summary>
    public static T Parse<T>(string? json) where T : new()
    {
        var record = new T();
        if (string.IsNullOrEmpty(json))
        {
            return record;
        }

        try
        {
            // The whole text is parsed before the first field is set, so a syntax error leaves the
            // record with its defaults, not half filled.
            using var document = JsonDocument.Parse(json);
            Populate(record, document.RootElement);
        }
        catch (JsonException)
        {
        }
        return record;
    }

    /// <summary>Fills the fields of <paramref name="target"/> from the members of a JSON object.</summary>
    public static void Populate(object target, JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var fields = FieldsOf(target.GetType());
        foreach (var member in json.EnumerateObject())
        {
            // Names match by exact case: "title" does not fill Title. When a key occurs twice, the
            // last value that converts wins.
            if (fields.TryGetValue(member.Name, out var field) && TryConvert(member.Value, field.FieldType, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>; false when its shape does not fit.</summary>
    public static bool TryConvert(JsonElement json, Type type, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable values and overwrites the field's default,
            // even that of a list; for a plain int or bool it is a misfit and the default stays.
            return !type.IsValueType || nullable is not null;
        }

        type = nullable ?? type;

        if (type == typeof(string))
        {
            // Any other shape is kept as its JSON text, so the number 5 becomes "5".
            value = json.ValueKind == JsonValueKind.String ? json.GetString() : json.GetRawText();
            return true;
        }
        if (type == typeof(bool))
        {
            return TryBool(json, out value);
        }

        if (type.IsEnum)
        {
            return TryEnum(json, type, out value);
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
        {
            return TryNumber(json, type, out value);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return TryList(json, type, out value);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            return TryDictionary(json, type, out value);
        }

        // Must come before the class case below: object is itself a class with an empty
        // constructor, and a JSON object would end up as a bare instance without its data.
        if (type == typeof(object))
        {
            // Parse disposes its document on return; the clone keeps the value readable after
            // that.
            value = json.Clone();
            return true;
        }
        if (json.ValueKind == JsonValueKind.Object && type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            // A new instance replaces whatever the field held, so members missing from the JSON
            // get the nested type's own defaults.
            value = Activator.CreateInstance(type)!;
            Populate(value, json);
            return true;
        }
        return false;
    }

    private static bool TryBool(JsonElement json, out object? value)
    {
        value = json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String when bool.TryParse(json.GetString(), out var parsed) => parsed,
            _ => null,
        };
        // A parsed false is boxed and therefore not null; only an unmatched shape fails.
        return value is not null;
    }

    private static bool TryEnum(JsonElement json, Type type, out object? value)
    {
        value = null;
        // Enum.TryParse also accepts digits, so IsDefined is what turns down a text such as "99".
        // A JSON number is taken below without that check.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
        {
            value = named;
        }
        else if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var number))
        {
            value = Enum.ToObject(type, number);
        }

        return value is not null;
    }

    private static bool TryNumber(JsonElement json, Type type, out object? value)
    {
        value = null;
        double number;
        if (json.ValueKind == JsonValueKind.Number)
        {
            number = json.GetDouble();
        }
        else if (json.ValueKind != JsonValueKind.String || !double.TryParse(json.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
        {
            return false;
        }

        if (type == typeof(int))
        {
            // Out-of-range numbers are refused before the cast; within range the fraction is cut
            // off, so 2.9 gives 2.
            if (number < int.MinValue || number > int.MaxValue)
            {
                return false;
            }

            value = (int)number;
        }
        else if (type == typeof(long))
        {
            // A double holds whole numbers exactly only up to 2^53, so 9007199254740993 would lose
            // its last digit; integers are therefore read directly, and only texts and fractions
            // go through the double.
            value = json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var exact) ? exact : (long)number;
        }
        else if (type == typeof(float))
        {
            value = (float)number;
        }
        else
        {
            value = number;
        }

        return true;
    }

    private static bool TryList(JsonElement json, Type type, out object? value)
    {
        value = null;
        var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        IEnumerable<JsonElement> items = json.ValueKind switch
        {
            JsonValueKind.Array => json.EnumerateArray().ToList(),
            // Lists are stored as objects keyed "0", "1", …; read them in numeric order.
            JsonValueKind.Object => json.EnumerateObject()
                .Select(m => (Ok: int.TryParse(m.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var i), Index: i, m.Value))
                .Where(m => m.Ok).OrderBy(m => m.Index).Select(m => m.Value).ToList(),
            _ => [],
        };
        if (json.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
        {
            return false;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
        foreach (var item in items)
        {
            // Items that do not convert are dropped and later ones move up: [1, "x", 3] read as
            // integers gives 1, 3. Gaps in numbered keys close likewise, so "0", "2", "10" fill
            // positions 0, 1, 2.
            if (TryConvert(item, itemType, out var converted))
            {
                list.Add(converted);
            }
        }

        if (type.IsArray)
        {
            // The array is made last because its length is known only once misfits are dropped.
            var array = Array.CreateInstance(itemType, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = list;
        }

        return true;
    }

    private static bool TryDictionary(JsonElement json, Type type, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var valueType = type.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var member in json.EnumerateObject())
        {
            if (TryConvert(member.Value, valueType, out var converted))
            {
                dictionary[member.Name] = converted;
            }
        }

        value = dictionary;
        return true;
    }

    /// <summary>
    /// Inherited public fields count, readonly ones do not. Grouping by name keeps one field where
    /// a derived class hides a base field; without it ToDictionary would throw on the duplicate
    /// key.
    /// </summary>
    private static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly)
            .GroupBy(f => f.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));
}
