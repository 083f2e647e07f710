using Tavik.Backend.Auth;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.screens.social;

/// <summary>
/// What a refused sign-in tells: the fields always shake; a message says why when the cause may be
/// told, and never whether the address has an account.
/// </summary>
public sealed class SignInRefusalTests
{
    private const string Email = "wren@example.org";
    private const string Password = "lantern";

    /// <summary>The sign-in screen, reached through the introduction with the keyboard.</summary>
    private static LoginViewController SignInScreen(AppHost app)
    {
        app.Host.RunFrames(2);
        for (var i = 0; i < 6; i++)
        {
            app.Host.PressKey(Key.Enter);
        }

        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is LoginViewController, app);
        return (LoginViewController)app.Navigation.CurrentViewController!;
    }

    /// <summary>Signs in from the screen and waits for the refusal's shake to end; returns the message shown (saved as the picture named), or null.</summary>
    private static string? Refusal(AppHost app, LoginViewController login, string email, string password, string? picture = null)
    {
        login.inputEmailAddress!.Text = email;
        login.inputPassword!.Text = password;
        app.Host.Click(login.PrimaryButton!.SceneObject);
        AppHost.RunAllUntil(() => !login.PrimaryButton.Interactable, app);
        AppHost.RunAllUntil(() => login.PrimaryButton.Interactable, app);
        Assert.Null(app.Clients.Auth.CurrentUser);
        if (app.Navigation.ModalViewController is not DialogController dialog)
        {
            return null;
        }

        var message = dialog.titleText!.Text;
        if (picture is not null)
        {
            app.Save(picture);
        }

        app.Host.PressKey(Key.Escape);
        app.Host.Step();
        return message;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_password_and_an_unknown_address_only_shake(bool onServer)
    {
        using var backend = new TestBackend(onServer: onServer);
        backend.SignUpEarlier("earlier", Email, Password);
        using var app = new AppHost(backend: backend);
        var login = SignInScreen(app);

        Assert.Null(Refusal(app, login, Email, "lanterns"));
        Assert.Null(Refusal(app, login, "nobody@example.org", Password));
    }

    [Fact]
    public void Too_many_attempts_are_told_once_the_throttle_holds_the_address()
    {
        // One free failure, then a wait far longer than the test.
        using var backend = new TestBackend(auth: new AuthOptions { Throttle = new SignInThrottleOptions { FreeFailures = 1, FirstDelay = TimeSpan.FromHours(1) } });
        backend.SignUpEarlier("earlier", Email, Password);
        using var app = new AppHost(backend: backend);
        var login = SignInScreen(app);

        Assert.Null(Refusal(app, login, Email, "lanterns"));
        Assert.Null(Refusal(app, login, Email, "lanterns!"));
        Assert.Equal(BackendManager.TooManyAttemptsMessage, Refusal(app, login, Email, Password, "login-too-many-attempts"));
    }

    [Fact]
    public void A_stopped_server_is_told_as_no_connection()
    {
        using var backend = new TestBackend(onServer: true);
        using var app = new AppHost(backend: backend);
        var login = SignInScreen(app);

        backend.StopServer();

        Assert.Equal(BackendManager.NoConnectionMessage, Refusal(app, login, Email, Password, "login-no-connection"));
    }
}
