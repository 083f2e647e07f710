/*
 * Sends one sample of each listed message through JSON and back. The samples are handed over as
 * ClientMessage or ServerMessage, so the JSON itself has to tell which derived type to rebuild.
 * Each test then compares the type and the JSON text of the two messages.
 */
using System.Text.Json;

namespace Tavik.Cloud.Tests.Values;

/// <summary>The messages the embedded connection carries also travel as JSON, as a network connection will send them.</summary>
public sealed class MessageJsonTests
{
    /// <summary>
    /// Some values are JSON held as text, so their quotes must survive a second escaping. The
    /// update carries a list of path and value pairs, and one path is empty.
    /// </summary>
    public static TheoryData<ClientMessage> ClientMessages => new()
    {
        new ListenRequest(1, "a/b"),
        new UnlistenRequest(2, "a/b"),
        new ReadRequest(3, ""),
        new SetRequest(4, "a", "{\"x\":[1,2.5,\"s\"]}"),
        new UpdateRequest(5, "a", [new PathValue("b/c", "true"), new PathValue("d", "null")]),
        new RemoveRequest(6, "a"),
        new CallRequest(7, "ECHO", "{\"requestedUsername\":\"bo\",\"InvitationCards\":3}"),
        new DeviceRequest(8, "token-1_A"),
    };

    public static TheoryData<ServerMessage> ServerMessages => new()
    {
        new ListenStarted(1, "a", "{\"b\":1}", 7),
        new ReadResult(2, "a", "null", 7),
        new ChangeBatch(8, [new PathValue("a/b", "2"), new PathValue("c", "null")]),
        new WriteAck(3, 8),
        new Refusal(4, DatabaseErrorCode.PermissionDenied, "No."),
        new CallResult(5, "{\"error\":\"There is no function named X.\"}"),
        new PushMessage("You have an invite!", new Dictionary<string, string> { ["type"] = "SEASON_INVITATION", ["season"] = "s1" }),
    };

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void Client_messages_survive_a_trip_through_JSON(ClientMessage message)
    {
        // Serialize takes its type from the parameter, the base type, and not from the object's
        // own type.
        var json = JsonSerializer.Serialize(message);
        var back = JsonSerializer.Deserialize<ClientMessage>(json)!;

        Assert.Equal(message.GetType(), back.GetType());
        Assert.Equal(json, JsonSerializer.Serialize(back));
    }

    [Theory]
    [MemberData(nameof(ServerMessages))]
    public void Server_messages_survive_a_trip_through_JSON(ServerMessage message)
    {
        var json = JsonSerializer.Serialize(message);
        var back = JsonSerializer.Deserialize<ServerMessage>(json)!;

        Assert.Equal(message.GetType(), back.GetType());
        // The texts are compared because an array or a dictionary equals only itself, even when
        // another has the same contents.
        Assert.Equal(json, JsonSerializer.Serialize(back));
    }
}
