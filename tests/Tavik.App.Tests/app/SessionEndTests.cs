/*
 * Ends a signed-in user's session from the backend's side and checks that the running app returns
 * to the introduction. The flow is written once in an abstract base, and two small classes run it
 * with the backend in the process and on a server, which makes four runs with the two endings. The
 * account is created in the constructor, before the app starts, so the app opens on the seasons.
 */
using System.Net;
using Tavik.Cloud;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.app;

/// <summary>A session ended away from the app brings its window back to the introduction, on a backend in the process.</summary>
public sealed class SessionEndTests() : SessionEndFlows(onServer: false);

/// <summary>The same on a tavik-server, whose socket the app's session is ended on.</summary>
public sealed class ServerSessionEndTests() : SessionEndFlows(onServer: true);

public abstract class SessionEndFlows : IDisposable
{
    private const string Email = "rowan@example.org";

    private readonly TestBackend _backend;
    private readonly AuthUser _me;

    protected SessionEndFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _me = _backend.SignUpEarlier("player", Email, "lanterns");
    }

    public void Dispose()
    {
        _backend.Dispose();
        // A convention for a class that can be inherited: it matters if a derived class adds a
        // finalizer.
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("the operator disabling the account")]
    [InlineData("resetting the password")]
    public void A_session_ended_elsewhere_signs_the_app_out_and_brings_back_the_introduction(string ending)
    {
        using var app = new AppHost(DeviceType.Desktop, _backend);
        app.Host.RunFrames(2);
        var seasons = Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);
        // Acknowledged as the user's: the app's connection acts with the session's token.
        var write = app.Clients.Database.GetReference($"users/{_me.UserId}/catchphrase").SetValueAsync("Keep the lamps lit.");
        // A failed write is completed too, so the wait ends either way and the next line tells the
        // two apart.
        AppHost.RunAllUntil(() => write.IsCompleted, app);
        Assert.True(write.IsCompletedSuccessfully, $"the write as the user failed: {write.Exception}");

        End(ending);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController, app);
        app.Host.RunFrames(1);

        Assert.Null(TavikApplication.Instance!.CurrentAccount);
        Assert.Null(app.Clients.Auth.CurrentUser);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.False(seasons.Exists);
    }

    /// <summary>
    /// Blocks until the backend has finished, with no app frames run meanwhile; the app learns of
    /// it in the caller's RunAllUntil. Task.Run keeps the awaited work off the test's
    /// synchronization context, where blocking could deadlock.
    /// </summary>
    private void End(string ending)
    {
        switch (ending)
        {
            case "the operator disabling the account":
                Task.Run(() => _backend.Backend.Auth.DisableAccount(Email)).GetAwaiter().GetResult();
                break;
            case "resetting the password":
                Task.Run(() => _backend.Backend.Auth.HandleAsync(new SendPasswordResetRequest(Email), IPAddress.Loopback)).GetAwaiter().GetResult();
                // The code is taken from the newest mail, so the request above must have completed
                // first.
                _backend.ResetPassword(_backend.NewestMailCode(), "new-lanterns");
                break;
            // An ending without a case fails here at once instead of waiting for a sign-out that
            // nobody caused.
            default:
                throw new ArgumentException($"Unknown ending '{ending}'.");
        }
    }
}
