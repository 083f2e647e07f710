using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavik.Cloud;

/// <summary>
/// The frames of the app's WebSocket connection: each text frame is one message, the UTF-8 JSON
/// of its record with camel-case names and its kind first, such as
/// <c>{"kind":"set","requestId":4,"path":"a","value":"{\"x\":1}"}</c>. Values stay JSON text of
/// <see cref="JsonCodec"/> inside the frame, so both connections carry the very same values.
/// </summary>
public static class WireFormat
{
    /// <summary>The WebSocket subprotocol both sides name; a later format gets a new one.</summary>
    public const string SubProtocol = "tavik.v1";

    /// <summary>
    /// The close status (of the range kept for applications) with which the server ends a socket
    /// whose account session has ended; the client takes it as <see cref="SessionEnded"/>.
    /// </summary>
    public const WebSocketCloseStatus SessionEndedStatus = (WebSocketCloseStatus)4001;

    /// <summary>The property that names a message's kind.</summary>
    public const string KindProperty = "kind";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        AllowOutOfOrderMetadataProperties = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RenameKind } },
    };

    /// <summary>The frame of a request.</summary>
    public static byte[] Encode(ClientMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Options);

    /// <summary>The frame of an answer or change.</summary>
    public static byte[] Encode(ServerMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Options);

    /// <summary>The request in a frame.</summary>
    /// <exception cref="WireFormatException">The frame is not JSON, is of an unknown kind, or lacks a field.</exception>
    public static ClientMessage DecodeClient(ReadOnlySpan<byte> frame) => Decode<ClientMessage>(frame);

    /// <summary>The answer or change in a frame.</summary>
    /// <exception cref="WireFormatException">The frame is not JSON, is of an unknown kind, or lacks a field.</exception>
    public static ServerMessage DecodeServer(ReadOnlySpan<byte> frame) => Decode<ServerMessage>(frame);

    private static T Decode<T>(ReadOnlySpan<byte> frame)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(frame, Options) ?? throw new WireFormatException(false, "A frame holds null instead of a message.");
        }
        // An escaped surrogate without its other half fails only as its string is read, as an InvalidOperationException.
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var kind = KindOf(frame);
            throw kind is not null && !IsKnown<T>(kind)
                ? new WireFormatException(true, $"Unknown message kind '{Shorten(kind)}'.")
                : new WireFormatException(false, kind is null ? "A frame is not a JSON message with a kind." : $"A '{Shorten(kind)}' frame is malformed: {Shorten(e.Message)}");
        }
    }

    private static string? KindOf(ReadOnlySpan<byte> frame)
    {
        try
        {
            var reader = new Utf8JsonReader(frame);
            using var document = JsonDocument.ParseValue(ref reader);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(KindProperty, out var kind)
                && kind.ValueKind == JsonValueKind.String ? kind.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool IsKnown<T>(string kind) =>
        Options.GetTypeInfo(typeof(T)).PolymorphismOptions!.DerivedTypes.Any(derived => derived.TypeDiscriminator as string == kind);

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static void RenameKind(JsonTypeInfo info)
    {
        if (info.PolymorphismOptions is { } polymorphism)
        {
            polymorphism.TypeDiscriminatorPropertyName = KindProperty;
        }
    }
}
