using Tavik.Cloud;

namespace Tavik.App.Tests.backend;

/// <summary>Signing up with a user name and signing in, on a backend in the process.</summary>
public sealed class SignUpTests() : SignUpFlows(onServer: false);

/// <summary>The same on a tavik-server, with accounts over HTTP and the database over the WebSocket, as <c>tavik --server</c> plays.</summary>
public sealed class ServerSignUpTests() : SignUpFlows(onServer: true);

public abstract class SignUpFlows : IDisposable
{
    private readonly TestBackend _backend;

    protected SignUpFlows(bool onServer) => _backend = new TestBackend(onServer: onServer);

    public void Dispose()
    {
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private static EmailAuthProvider Provider(string email, string username, string password = "lanterns") =>
        new() { emailAddress = email, password = password, username = username, fullName = " " };

    /// <summary>Starts a sign-up on the host as its own caller would, and returns a box for its answer.</summary>
    private static Func<(bool Success, string? Message)?> StartSignUp(AppHost app, EmailAuthProvider provider)
    {
        (bool, string?)? answer = null;
        app.On(() => TavikApplication.Instance!.userCreate(provider, (success, message) => answer = (success, message)));
        return () => answer;
    }

    private object? Read(string path) => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    [Fact]
    public void Sign_up_claims_the_name_in_lower_case_writes_the_profile_and_signs_in()
    {
        using var app = new AppHost(backend: _backend, player: "rowan");
        var answer = StartSignUp(app, Provider("Rowan.Ash@example.org", "RowanAsh"));
        AppHost.RunAllUntil(() => answer() is not null, app);
        app.Host.RunFrames(2);

        Assert.Equal((true, null), answer());
        var user = app.Clients.Auth.CurrentUser!;
        Assert.Equal(user.UserId, Read("username_user/rowanash"));
        Assert.Equal("rowanash", Read($"users/{user.UserId}/username"));
        Assert.Equal("Rowan.Ash@example.org", Read($"users/{user.UserId}/email"));
        app.On(() => Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController));
    }

    [Fact]
    public void A_name_taken_in_another_case_is_refused_before_any_account_is_made()
    {
        using var first = new AppHost(backend: _backend, player: "rowan");
        var firstAnswer = StartSignUp(first, Provider("rowan@example.org", "rowanash"));
        AppHost.RunAllUntil(() => firstAnswer() is not null, first);

        using var second = new AppHost(backend: _backend, player: "wren");
        var secondAnswer = StartSignUp(second, Provider("wren@example.org", "ROWANASH"));
        AppHost.RunAllUntil(() => secondAnswer() is not null, second);

        Assert.Equal((false, BackendManager.UsernameTakenMessage), secondAnswer());
        Assert.Null(second.Clients.Auth.CurrentUser);
    }

    // Which of the two ways the loser loses depends on whether its check of the name came before the
    // winner's claim: both must leave the name with one account and the loser's profile without it.
    [Fact]
    public void Of_two_racing_sign_ups_for_one_name_one_wins_and_the_other_is_told_whichever_way_it_lost()
    {
        using var rowan = new AppHost(backend: _backend, player: "rowan");
        using var wren = new AppHost(backend: _backend, player: "wren");
        var rowanAnswer = StartSignUp(rowan, Provider("rowan@example.org", "lanternkeeper"));
        var wrenAnswer = StartSignUp(wren, Provider("wren@example.org", "lanternkeeper"));
        AppHost.RunAllUntil(() => rowanAnswer() is not null && wrenAnswer() is not null, rowan, wren);

        var outcomes = new[] { (rowan, rowanAnswer()!.Value), (wren, wrenAnswer()!.Value) };
        var (winner, _) = Assert.Single(outcomes, o => o.Value.Success);
        var (loser, lost) = Assert.Single(outcomes, o => !o.Value.Success);
        Assert.Equal(winner.Clients.Auth.CurrentUser!.UserId, Read("username_user/lanternkeeper"));
        if (lost.Message == BackendManager.UsernameTakenMessage)
        {
            // Its check saw the name taken: no account was made.
            Assert.Null(loser.Clients.Auth.CurrentUser);
        }
        else
        {
            // Its check passed but its claim lost: the account exists and is signed in, with no name in its profile.
            Assert.Equal(BackendManager.NotCreatedMessage, lost.Message);
            Assert.Null(Read($"users/{loser.Clients.Auth.CurrentUser!.UserId}/username"));
        }
    }

    [Fact]
    public void Sign_in_with_an_address_that_fails_the_check_answers_at_once()
    {
        using var app = new AppHost(backend: _backend);
        bool? answer = null;
        app.On(() => TavikApplication.Instance!.userSignIn(Provider("", "x"), success => answer = success));

        // Answered before any frame ran: no request was made.
        Assert.False(answer);
    }

    [Fact]
    public void Sign_in_answers_whether_the_service_took_the_password()
    {
        _backend.SignUpEarlier("rowan-before", "rowan@example.org", "lanterns");
        using var app = new AppHost(backend: _backend);
        bool? wrong = null, right = null;
        app.On(() => TavikApplication.Instance!.userSignIn(Provider("rowan@example.org", "", "lantern"), success => wrong = success));
        AppHost.RunAllUntil(() => wrong is not null, app);
        app.On(() => TavikApplication.Instance!.userSignIn(Provider("rowan@example.org", "", "lanterns"), success => right = success));
        AppHost.RunAllUntil(() => right is not null, app);

        Assert.False(wrong);
        Assert.True(right);
        Assert.Equal("rowan@example.org", app.Clients.Auth.CurrentUser!.Email);
    }
}
