using Tavik.Cloud;

namespace Tavik.App.Tests.backend;

/// <summary>
/// Sign-up, sign-in and a reset request while the tavik-server cannot be reached: each fails by
/// the backend manager's deadline, here on the host's clock, and what was given up is not made once
/// the server is back.
/// </summary>
public sealed class AccountDeadlineTests : IDisposable
{
    private readonly TestBackend _backend = new(onServer: true, clientsOnHostClock: true);
    private readonly AppHost _app;

    public AccountDeadlineTests()
    {
        _app = new AppHost(backend: _backend, player: "wren");
        _app.On(() => Manager.AccountCallClock = null);
        AppHost.RunAllUntil(() => _app.Clients.Database.ConnectionState == ConnectionState.Connected, _app);
    }

    public void Dispose()
    {
        _app.Dispose();
        _backend.Dispose();
    }

    private static BackendManager Manager => TavikApplication.Instance!.backendManager!;

    private static EmailAuthProvider Wren => new() { emailAddress = "wren@example.org", password = "lanterns", username = "Wrenfield", fullName = " " };

    /// <summary>Starts an account call on the host, as its screen would, and returns a box for the answer.</summary>
    private Func<string?> Start(string call)
    {
        string? answer = null;
        _app.On(() =>
        {
            switch (call)
            {
                case "sign-up":
                    TavikApplication.Instance!.userCreate(Wren, (success, message) => answer = $"{success} {message}");
                    break;
                case "sign-in":
                    TavikApplication.Instance!.userSignIn(Wren, success => answer = $"{success}");
                    break;
                default:
                    Manager.userResetPassword(Wren.emailAddress, success => answer = $"{success}");
                    break;
            }
        });
        return () => answer;
    }

    private void MakeUnreachable(string how)
    {
        if (how == "hung")
        {
            _backend.HangServer();
        }
        else
        {
            _backend.StopServer();
        }
    }

    public static TheoryData<string, string, bool, string> Calls => new()
    {
        // The call, what is at the server's address, whether it can only end at the deadline, and its answer.
        { "sign-up", "stopped", true, $"False {BackendManager.NoConnectionMessage}" },
        { "sign-up", "hung", true, $"False {BackendManager.NoConnectionMessage}" },
        { "sign-in", "hung", true, "False" },
        { "reset request", "hung", true, "False" },
        { "sign-in", "stopped", false, "False" },
        { "reset request", "stopped", false, "False" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void An_account_call_the_server_cannot_answer_fails_by_the_deadline(string call, string server, bool waitsForTheDeadline, string expected)
    {
        MakeUnreachable(server);
        var deadline = Manager.AccountCallDeadline.TotalSeconds;
        var answer = Start(call);

        _app.Host.RunFor(deadline - 0.5);
        var beforeTheDeadline = answer();
        _app.Host.RunFor(0.5);
        _app.Host.RunUntil(() => answer() is not null, maxFrames: 120);

        Assert.Equal(10, deadline);
        if (waitsForTheDeadline)
        {
            Assert.Null(beforeTheDeadline);
        }
        Assert.Equal(expected, answer());
        Assert.Null(_app.Clients.Auth.CurrentUser);
    }

    [Fact]
    public void A_sign_up_given_up_at_the_deadline_is_not_made_when_the_server_returns_and_can_then_be_made()
    {
        _backend.StopServer();
        var givenUp = Start("sign-up");
        _app.Host.RunFor(Manager.AccountCallDeadline.TotalSeconds);
        _app.Host.RunUntil(() => givenUp() is not null, maxFrames: 120);

        _backend.StartServer();
        AppHost.RunAllUntil(() => _app.Clients.Database.ConnectionState == ConnectionState.Connected, _app);
        // The reconnect has sent everything the client still held once a request made after it is answered.
        string? barrier = null;
        _app.On(() => Manager.AccountUIDForUsername("wrenfield", (success, uid) => barrier = $"{success} {uid}"));
        AppHost.RunAllUntil(() => barrier is not null, _app);
        var accountsOnReturn = _backend.Backend.Auth.ListAccounts().Count;
        var madeAgain = Start("sign-up");
        AppHost.RunAllUntil(() => madeAgain() is not null, _app);

        Assert.Equal($"False {BackendManager.NoConnectionMessage}", givenUp());
        Assert.Equal(("True ", 0), (barrier, accountsOnReturn));
        Assert.Equal("True ", madeAgain());
        Assert.Equal("wren@example.org", Assert.Single(_backend.Backend.Auth.ListAccounts()).Email);
    }
}
