/*
 * Drives the server's WebSocket with hand-written JSON frames and checks the answers, the close
 * status and the close text. Each test starts its own server, often with small ServerLimits so
 * that a bound is reached quickly, and tests about time move the server's clock by hand instead of
 * waiting. A typical test sends a frame, waits for the kind of answer it expects and asserts at
 * the end. Where a socket is to be closed, ReadToEndAsync or a receive loop runs first, because
 * the close details are known only then. A second socket often shows that others are still served.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Sockets;

/// <summary>
/// The app's WebSocket: requests as the token's user, and frames meant to break it, each closing
/// that socket with a reason while another client goes on being served.
/// </summary>
public sealed class SocketTests
{
    [Fact]
    public async Task A_socket_acts_as_the_user_of_its_token_and_never_as_a_user_named_in_a_message()
    {
        await using var server = await RunningServer.StartAsync();
        var ann = await server.SignUpAsync("ann");
        var bo = await server.SignUpAsync("bo");
        using var socket = await RawSocket.ConnectAsync(server);

        // Sent before signing in: the write is refused, but the socket stays usable for the auth
        // message that follows.
        await socket.SendAsync($$"""{"kind":"set","requestId":1,"path":"users/{{ann.Id}}/name","value":"\"Ann\""}""");
        var signedOut = await socket.ReceiveKindAsync("refused");
        await socket.SendAsync($$"""{"kind":"auth","requestId":2,"accessToken":"{{ann.IdToken}}"}""");
        var authenticated = await socket.ReceiveKindAsync("authenticated");
        // The extra userId names Bo while the path is Ann's. The ack shows that the token's user
        // counts, as the next message shows that Ann may not write under Bo.
        await socket.SendAsync($$"""{"kind":"set","requestId":3,"path":"users/{{ann.Id}}/name","value":"\"Ann\"","userId":"{{bo.Id}}"}""");
        var ack = await socket.ReceiveKindAsync("ack");
        await socket.SendAsync($$"""{"kind":"set","requestId":4,"path":"users/{{bo.Id}}/name","value":"\"Not Bo\""}""");
        var refused = await socket.ReceiveKindAsync("refused");

        Assert.Equal("permissionDenied", signedOut.GetProperty("code").GetString());
        Assert.Equal(ann.Id, authenticated.GetProperty("userId").GetString());
        Assert.Equal(3, ack.GetProperty("requestId").GetInt64());
        Assert.Equal((4, "permissionDenied"), (refused.GetProperty("requestId").GetInt64(), refused.GetProperty("code").GetString()));
        // Both results are read back over HTTP, so the test doesn't rely on the socket's answers
        // alone. Strings keep their quotes because the body is JSON text.
        Assert.Equal("\"Ann\"", await server.ReadAsync($"db/users/{ann.Id}/name.json", ann.IdToken));
        Assert.Equal("null", await server.ReadAsync($"db/users/{bo.Id}/name.json", bo.IdToken));
    }

    [Fact]
    public async Task A_hello_is_answered_first_with_the_frames_the_socket_may_send_at_once_and_each_second()
    {
        // The welcome must repeat these two numbers, which ties it to the limits this server was
        // given.
        await using var server = await RunningServer.StartAsync(new ServerLimits { FramesPerSecondPerSocket = 150, FrameBurstPerSocket = 300 });
        using var socket = await RawSocket.ConnectAsync(server);

        await socket.SendAsync("""{"kind":"hello","requestId":1,"clientId":"c1"}""");
        // Sent without waiting for the welcome, so the order of the two answers is really put to
        // the test.
        await socket.SendAsync("""{"kind":"read","requestId":2,"path":"username_user/x"}""");
        // ReceiveAsync takes whatever frame comes first, so a value ahead of the welcome would
        // fail the check on its kind.
        var welcome = JsonDocument.Parse((await socket.ReceiveAsync())!).RootElement;
        var read = await socket.ReceiveKindAsync("value");

        Assert.Equal("welcome", welcome.GetProperty("kind").GetString());
        Assert.Equal((1, 150.0, 300), (welcome.GetProperty("requestId").GetInt64(), welcome.GetProperty("framesPerSecond").GetDouble(), welcome.GetProperty("frameBurst").GetInt32()));
        Assert.Equal(2, read.GetProperty("requestId").GetInt64());
    }

    /// <summary>
    /// A frame is JSON, and its value or data field holds a second JSON text as a string. A fault
    /// in that inner text, or in the path, costs one refusal, whereas a fault in the frame itself
    /// closes the socket, as the HostileFrames rows show.
    /// </summary>
    [Fact]
    public async Task A_bad_value_inside_a_well_formed_frame_is_refused_and_the_socket_stays_open()
    {
        await using var server = await RunningServer.StartAsync();
        using var socket = await RawSocket.ConnectAsync(server);

        await socket.SendAsync("""{"kind":"set","requestId":1,"path":"a#b","value":"1"}""");
        var badPath = await socket.ReceiveKindAsync("refused");
        // The inner text is {"x": and breaks off there, although the frame around it is complete.
        await socket.SendAsync("""{"kind":"set","requestId":2,"path":"a","value":"{\"x\":"}""");
        var badValue = await socket.ReceiveKindAsync("refused");
        await socket.SendAsync("""{"kind":"set","requestId":4,"path":"a","value":"{\"b\":\"\\ud800\"}"}""");
        var loneSurrogate = await socket.ReceiveKindAsync("refused");
        // A call with bad data is answered with a result that carries an error, not with refused.
        await socket.SendAsync("""{"kind":"call","requestId":5,"name":"ECHO","data":"{\"a\":\"\\udc00\"}"}""");
        var call = await socket.ReceiveKindAsync("result");
        // An ordinary read at the end shows that none of the four bad messages closed the socket.
        await socket.SendAsync("""{"kind":"read","requestId":3,"path":"username_user/nobody"}""");
        var read = await socket.ReceiveKindAsync("value");

        Assert.Equal("invalidData", badPath.GetProperty("code").GetString());
        Assert.Equal("invalidData", badValue.GetProperty("code").GetString());
        Assert.Equal("invalidData", loneSurrogate.GetProperty("code").GetString());
        Assert.Contains("\"error\"", call.GetProperty("result").GetString(), StringComparison.Ordinal);
        Assert.Equal("null", read.GetProperty("value").GetString());
    }

    [Fact]
    public async Task A_socket_without_the_subprotocol_is_refused_with_what_to_ask_for()
    {
        await using var server = await RunningServer.StartAsync();

        var refusal = await Assert.ThrowsAsync<WebSocketException>(() => RawSocket.ConnectAsync(server, subProtocol: null));
        // The exception of the failed connection gives the status but not the body, so a plain GET
        // of the same path is used to read the explanation.
        using var plain = await server.SendAsync(HttpMethod.Get, "ws");

        Assert.Contains("400", refusal.Message, StringComparison.Ordinal);
        Assert.Contains("subprotocol", (await RunningServer.JsonAsync(plain, 400)).GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a name, what to send, the expected close status and a piece of the close
    /// text. Text that can't be read as a message gives InvalidPayloadData; an unknown kind or a
    /// binary frame gives InvalidMessageType. The surrogate row has its bad escape in the frame's
    /// own path, not in an inner value, so it closes the socket. The oversized row carries 64 KiB
    /// of text against a limit of 32 KiB.
    /// </summary>
    public static TheoryData<string, Func<RawSocket, Task>, WebSocketCloseStatus, string> HostileFrames => new()
    {
        { "not JSON", socket => socket.SendAsync("{\"kind\":"), WebSocketCloseStatus.InvalidPayloadData, "not a JSON message" },
        { "no kind", socket => socket.SendAsync("{\"requestId\":1}"), WebSocketCloseStatus.InvalidPayloadData, "not a JSON message" },
        { "an unknown kind", socket => socket.SendAsync("{\"kind\":\"explode\",\"requestId\":1}"), WebSocketCloseStatus.InvalidMessageType, "Unknown message kind 'explode'" },
        { "a field of the wrong type", socket => socket.SendAsync("{\"kind\":\"set\",\"requestId\":\"one\",\"path\":\"a\",\"value\":\"1\"}"), WebSocketCloseStatus.InvalidPayloadData, "'set' frame is malformed" },
        { "a missing field", socket => socket.SendAsync("{\"kind\":\"set\",\"requestId\":1,\"path\":\"a\"}"), WebSocketCloseStatus.InvalidPayloadData, "'set' frame is malformed" },
        { "a lone surrogate in the frame's own text", socket => socket.SendAsync("{\"kind\":\"set\",\"requestId\":1,\"path\":\"a\\ud800\",\"value\":\"1\"}"), WebSocketCloseStatus.InvalidPayloadData, "'set' frame is malformed" },
        { "null for a message", socket => socket.SendAsync("null"), WebSocketCloseStatus.InvalidPayloadData, "null" },
        { "a binary frame", socket => socket.SendAsync([1, 2, 3], WebSocketMessageType.Binary), WebSocketCloseStatus.InvalidMessageType, "not binary" },
        { "a frame over the limit", socket => socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"kind\":\"set\",\"requestId\":1,\"path\":\"a\",\"value\":\"\\\"{new string('x', 64 * 1024)}\\\"\"}}"), WebSocketMessageType.Text), WebSocketCloseStatus.MessageTooBig, "at most 32768 bytes" },
        { "a flood", Flood, WebSocketCloseStatus.PolicyViolation, "slow down" },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public async Task A_hostile_frame_closes_that_socket_with_its_reason_and_writes_nothing(string name, Func<RawSocket, Task> send, WebSocketCloseStatus status, string reason)
    {
        // 32 * 1024 is the 32768 named in the size row's close text. A burst of 20 is exceeded by
        // the 40 frames of Flood, while the other rows send a single frame each.
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxFrameBytes = 32 * 1024, FramesPerSecondPerSocket = 1, FrameBurstPerSocket = 20 });
        using var bystander = await RawSocket.ConnectAsync(server);
        using var hostile = await RawSocket.ConnectAsync(server);

        await send(hostile);
        await hostile.ReadToEndAsync();
        // The bystander isn't signed in, so its write is refused; what matters is that it gets an
        // answer after the other socket was closed.
        await bystander.SendAsync("""{"kind":"set","requestId":1,"path":"username_user/x","value":"1"}""");
        var bystanderAnswer = await bystander.ReceiveKindAsync("refused");

        Assert.True(hostile.CloseStatus == status, $"{name}: closed {hostile.CloseStatus} {hostile.CloseText}");
        Assert.Contains(reason, hostile.CloseText, StringComparison.Ordinal);
        Assert.Equal("permissionDenied", bystanderAnswer.GetProperty("code").GetString());
        // The revision counts accepted writes, so 0 means that neither socket changed the tree.
        Assert.Equal(0, server.Host.Backend.Database.Store.Revision);
    }

    /// <summary>
    /// Both sockets start with the same token. After 10 and 6 minutes it is 16 minutes old and has
    /// expired, while the fresh one is 6 minutes old and still valid.
    /// </summary>
    [Fact]
    public async Task A_socket_whose_token_expires_unreplaced_is_closed_and_one_that_sends_a_fresh_token_stays()
    {
        await using var server = await RunningServer.StartAsync();
        var ann = await server.SignUpAsync("ann");
        using var lapsing = await RawSocket.ConnectAsync(server);
        using var renewing = await RawSocket.ConnectAsync(server);
        await lapsing.SendAsync($$"""{"kind":"auth","requestId":1,"accessToken":"{{ann.IdToken}}"}""");
        await lapsing.ReceiveKindAsync("authenticated");
        await renewing.SendAsync($$"""{"kind":"auth","requestId":1,"accessToken":"{{ann.IdToken}}"}""");
        await renewing.ReceiveKindAsync("authenticated");

        server.Time.Advance(TimeSpan.FromMinutes(10));
        var fresh = await server.RefreshAsync(ann);
        await renewing.SendAsync($$"""{"kind":"auth","requestId":2,"accessToken":"{{fresh}}"}""");
        // The new token must be confirmed before the clock moves again, or the renewing socket
        // could still be judged by its old one.
        await renewing.ReceiveKindAsync("authenticated");
        server.Time.Advance(TimeSpan.FromMinutes(6));
        await lapsing.ReadToEndAsync();
        await renewing.SendAsync($$"""{"kind":"set","requestId":3,"path":"users/{{ann.Id}}/name","value":"\"Ann\""}""");
        var ack = await renewing.ReceiveKindAsync("ack");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, lapsing.CloseStatus);
        Assert.Contains("expired", lapsing.CloseText, StringComparison.Ordinal);
        Assert.Equal(3, ack.GetProperty("requestId").GetInt64());
    }

    /// <summary>
    /// The deadline asks for a first message of some kind, not for a sign-in: the second socket
    /// never authenticates and is still served.
    /// </summary>
    [Fact]
    public async Task A_socket_that_sends_nothing_within_the_deadline_is_closed_and_one_that_spoke_as_nobody_stays()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { FirstMessageDeadline = TimeSpan.FromSeconds(10) });
        using var silent = await RawSocket.ConnectAsync(server);
        using var signedOut = await RawSocket.ConnectAsync(server);
        await signedOut.SendAsync("""{"kind":"hello","requestId":1,"clientId":"app"}""");
        await signedOut.SendAsync("""{"kind":"read","requestId":2,"path":"username_user/x"}""");
        // Waiting for the value makes sure the server has handled this socket's messages before
        // the deadline passes.
        await signedOut.ReceiveKindAsync("value");

        // Moves the clock by exactly the deadline, which is already enough to close the silent
        // socket.
        server.Time.Advance(TimeSpan.FromSeconds(10));
        await silent.ReadToEndAsync();
        await signedOut.SendAsync("""{"kind":"read","requestId":3,"path":"username_user/x"}""");
        var stillServed = await signedOut.ReceiveKindAsync("value");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, silent.CloseStatus);
        Assert.Contains("Nothing was sent within 10 s", silent.CloseText, StringComparison.Ordinal);
        Assert.Equal(3, stillServed.GetProperty("requestId").GetInt64());
    }

    /// <summary>
    /// Each row lowers one bound and leaves the other at its default, so both ways of filling a
    /// queue are tested. With changes of 64 KiB, 1 MiB is full after about 16 of them.
    /// </summary>
    public static TheoryData<string, ServerLimits> QueueBounds => new()
    {
        { "messages", new ServerLimits { MaxQueuedEvents = 20 } },
        { "bytes", new ServerLimits { MaxQueuedBytesPerReader = 1024 * 1024 } },
    };

    [Theory]
    [MemberData(nameof(QueueBounds))]
    public async Task A_socket_that_stops_reading_is_cut_off_once_its_queue_is_full_and_every_write_is_kept_and_others_served(string bound, ServerLimits limits)
    {
        const int writes = 400;
        await using var server = await RunningServer.StartAsync(limits);
        using var slow = await RawSocket.ConnectAsync(server);
        using var bystander = await RawSocket.ConnectAsync(server);
        // The answer is deliberately left unread: nothing is received on this socket until the
        // writes are done.
        await slow.SendAsync("""{"kind":"listen","requestId":1,"path":"username_user/x"}""");
        // Writes go through an admin client because a socket without a sign-in may not write to
        // this path.
        await using var admin = server.Host.Backend.CreateAdminClient();

        // 64 KiB a change, many times what the socket's buffers hold while nobody reads them.
        for (var i = 0; i < writes; i++)
        {
            // The number in front tells the writes apart, so the last one can be recognised by its
            // "399:".
            await admin.GetReference("username_user/x").SetValueAsync($"{i}:{new string('x', 64 * 1024)}");
        }
        await bystander.SendAsync("""{"kind":"read","requestId":1,"path":"username_user/x"}""");
        var read = await bystander.ReceiveKindAsync("value");
        // Only now is the slow socket drained. It yields what was sent before the cut, then null
        // once it is closed.
        var delivered = 0;
        while (await slow.ReceiveAsync() is not null)
        {
            delivered++;
        }

        // The value is JSON text, hence the quote before the number.
        Assert.StartsWith($"\"{writes - 1}:", read.GetProperty("value").GetString(), StringComparison.Ordinal);
        Assert.True(slow.CloseStatus == WebSocketCloseStatus.PolicyViolation, $"{bound}: closed {slow.CloseStatus} {slow.CloseText} after {delivered} messages");
        Assert.Contains("reads too slowly", slow.CloseText, StringComparison.Ordinal);
        // At least one message must have arrived before the cut; the upper end allows for no more
        // messages than writes.
        Assert.InRange(delivered, 1, writes);
        // One revision per write: the reader that was cut off cost none of the 400.
        Assert.Equal(writes, server.Host.Backend.Database.Store.Revision);
    }

    /// <summary>
    /// The bound limits what piles up for a reader, not the size of one message: 64 KiB must pass
    /// although the bound is 16 KiB.
    /// </summary>
    [Fact]
    public async Task A_message_larger_than_the_queue_bound_reaches_a_reader_that_keeps_up()
    {
        await using var server = await RunningServer.StartAsync(new ServerLimits { MaxQueuedBytesPerReader = 16 * 1024 });
        await using var admin = server.Host.Backend.CreateAdminClient();
        var large = new string('x', 64 * 1024);
        // Written before the listen, so the first large message is the listening answer; the
        // second is the change that follows.
        await admin.GetReference("username_user/x").SetValueAsync(large);
        using var reader = await RawSocket.ConnectAsync(server);

        await reader.SendAsync("""{"kind":"listen","requestId":1,"path":"username_user/x"}""");
        var listening = await reader.ReceiveKindAsync("listening");
        // The added "y" tells the changed value from the one already received.
        await admin.GetReference("username_user/x").SetValueAsync(large + "y");
        var changes = await reader.ReceiveKindAsync("changes");

        Assert.Equal($"\"{large}\"", listening.GetProperty("value").GetString());
        Assert.Equal($"\"{large}y\"", changes.GetProperty("changes")[0].GetProperty("value").GetString());
    }

    /// <summary>More frames at once than the burst allows: each a read, which alone would be harmless.</summary>
    private static async Task Flood(RawSocket socket)
    {
        // The 40 frames go out without waiting for answers, so they arrive as a burst. The count
        // must stay well above the FrameBurstPerSocket of the test that uses this, which is 20.
        for (var i = 0; i < 40; i++)
        {
            await socket.SendAsync($$"""{"kind":"read","requestId":{{i}},"path":"username_user/x"}""");
        }
    }
}
