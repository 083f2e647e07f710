using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavik.Server;

/// <summary>Small pieces of JSON text.</summary>
internal static class JsonText
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON string of <paramref name="text"/>, quotes included.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, Options);
}
