using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavik.Data;

/// <summary>
/// Writes a record as JSON field by field, the way <see cref="RecordJson"/> reads it back: each
/// public field under its own name, nested records alike, enumerations as their numbers, absent
/// values left out. Properties are not part of a record's JSON.
/// </summary>
public static class RecordJsonWriter
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>The JSON value of <paramref name="record"/>, by its runtime type.</summary>
    public static JsonElement ToElement(object record) => JsonSerializer.SerializeToElement(record, record.GetType(), Options);

    private static void FieldsOnly(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = type.Properties.Count - 1; i >= 0; i--)
        {
            if (type.Properties[i].AttributeProvider is not FieldInfo)
            {
                type.Properties.RemoveAt(i);
            }
        }
    }
}
