/*
 * Runs each kind of account request against a bare TCP listener and checks what giving up does on
 * both ends. The request goes out, the listener accepts it and reads its head, and only then does
 * the fake clock reach the deadline. The caller must see an AuthException, and the server's end of
 * the socket must see the connection go.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Tavik.Cloud.Tests.Auth;

/// <summary>Account requests to a server that takes the connection and never answers, given up by the caller's token on a fake clock.</summary>
public sealed class GivenUpRequestTests
{
    /// <summary>
    /// A real-time limit on each wait, so a hang fails the test; the fake clock does not affect it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static TheoryData<string, Func<AuthClient, CancellationToken, Task>> Requests => new()
    {
        { "sign-up", (auth, token) => auth.CreateUserAsync("ana@example.org", "secret1", token) },
        { "sign-in", (auth, token) => auth.SignInAsync(new EmailPasswordCredential("ana@example.org", "secret1"), token) },
        { "reset request", (auth, token) => auth.SendPasswordResetAsync("ana@example.org", token) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_request_given_up_by_its_token_is_cancelled_on_the_wire_and_fails_as_unavailable(string name, Func<AuthClient, CancellationToken, Task> request)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is read back for the address.
        listener.Start();
        var server = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        using var folder = new TempFolder();
        using var http = new HttpClient();
        var time = new FakeTimeProvider();
        await using var auth = new AuthClient(new HttpAuthTransport(http, server), folder.Path, time);
        // Tied to the fake clock, so it can't fire before the request has been read.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10), time);

        var sent = request(auth, deadline.Token);
        using var socket = await listener.AcceptSocketAsync().WaitAsync(Bound);
        var buffer = new byte[64 * 1024];
        var head = Encoding.ASCII.GetString(buffer, 0, await socket.ReceiveAsync(buffer).WaitAsync(Bound));
        time.Advance(TimeSpan.FromSeconds(10));
        var failure = await Assert.ThrowsAsync<AuthException>(() => sent.WaitAsync(Bound));

        Assert.StartsWith($"POST /{HttpAuthTransport.RequestPath} ", head);
        Assert.Equal((name, AuthErrorCode.Unavailable), (name, failure.Code));
        // The cancellation stays visible as the cause beneath the Unavailable code.
        Assert.IsAssignableFrom<OperationCanceledException>(failure.InnerException);
        Assert.True(await ClosedByTheClientAsync(socket, buffer), "the request's connection was left open");
        Assert.Null(auth.CurrentUser);
    }

    /// <summary>Reads what is left of the request until the client's end goes.</summary>
    private static async Task<bool> ClosedByTheClientAsync(Socket socket, byte[] buffer)
    {
        try
        {
            // Zero bytes mean an orderly close and a SocketException a reset; both count as
            // closed. A connection left open ends in a TimeoutException instead.
            while (await socket.ReceiveAsync(buffer).WaitAsync(Bound) > 0)
            {
            }
            return true;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
