using System.Text;
using System.Text.Json;

namespace Tavik.Backend.Services;

/// <summary>
/// JSON text from outside. The parsers take an escaped surrogate without its other half
/// (<c>"\ud800"</c>) and fail only when that string is read, deep in whatever reads it; checking
/// every string and key once where the text arrives turns it into the bad input it is.
/// </summary>
public static class JsonInput
{
    /// <summary>Reads every string and key of <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON, or a string or key is not valid text.</exception>
    public static void CheckStrings(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { MaxDepth = 256 });
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException e)
                {
                    throw new JsonException("A string holds an escaped surrogate without its other half.", e);
                }
            }
        }
    }
}
