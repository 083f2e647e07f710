using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tavik.Backend;
using Tavik.Backend.Services;

namespace Tavik.Server;

/// <summary>Reads request bodies within the body limit, as strict UTF-8.</summary>
internal static class RequestBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = (Cloud.DatabaseLimits.MaxDepth * 2) + 2,
    };

    /// <summary>The whole body as text.</summary>
    /// <exception cref="ApiError">The body is larger than <paramref name="limit"/> (413) or not UTF-8 (400).</exception>
    public static async Task<string> ReadTextAsync(HttpContext context, long limit)
    {
        if (context.Request.ContentLength > limit)
        {
            throw ApiError.TooLarge(limit);
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    throw ApiError.TooLarge(limit);
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw ApiError.TooLarge(limit);
        }
        try
        {
            return StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw ApiError.BadRequest("The request body is not UTF-8 text.");
        }
    }

    /// <summary>The body as one JSON object.</summary>
    /// <exception cref="ApiError">The body is too large, not JSON, or not an object.</exception>
    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, long limit)
    {
        var text = await ReadTextAsync(context, limit).ConfigureAwait(false);
        JsonDocument document;
        try
        {
            JsonInput.CheckStrings(text);
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw ApiError.BadRequest($"The request body is not valid JSON: {e.Message}");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw ApiError.BadRequest("The request body must be a JSON object.");
        }
        return document;
    }

    /// <summary>The string field <paramref name="name"/> of a body.</summary>
    /// <exception cref="ApiError">The field is missing or not a string.</exception>
    public static string RequiredString(JsonElement body, string name) =>
        OptionalString(body, name) ?? throw ApiError.BadRequest($"The field \"{name}\" is missing; it takes a string.");

    /// <summary>The string field <paramref name="name"/> of a body, or null when absent or null.</summary>
    /// <exception cref="ApiError">The field holds something other than a string.</exception>
    public static string? OptionalString(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw ApiError.BadRequest($"The field \"{name}\" takes a string, not {value.ValueKind.ToString().ToLowerInvariant()}.");
    }
}
