/*
 * Starts the whole app in different states and checks which screen takes over: the introduction
 * without a user, the seasons with one, and the update screen when the fetched configuration does
 * not admit this build. A user is signed up on the backend before AppHost is built, because the
 * app decides on its first screen in its first frames. The configuration comes from a
 * ConfigSource, whose fetch a test can hold open and answer later. The takeover tests then run
 * frames until the navigation shows the expected screen.
 */
using System.Text.Json;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.app;

public sealed class StartupTests
{
    private static IReadOnlyDictionary<string, JsonElement> Config(string allowedClients) => ConfigSource.Values(allowedClients);

    [Fact]
    public void Without_a_signed_in_user_the_introduction_shows_first_with_no_bar()
    {
        using var app = new AppHost();
        app.Host.RunFrames(2);

        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.Null(TavikApplication.Instance!.CurrentAccount);
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void A_user_still_signed_in_goes_straight_to_the_seasons_with_the_bar(DeviceType device)
    {
        using var backend = new TestBackend();
        var user = backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        using var app = new AppHost(device, backend);
        app.Host.RunFrames(2);
        app.Save($"seasons-empty-{device.ToString().ToLowerInvariant()}");

        var navigation = app.Navigation;
        Assert.IsType<SeasonsViewController>(navigation.CurrentViewController);
        // The first screen is alone on the stack, so there is nothing beneath it to go back to.
        Assert.Equal([navigation.CurrentViewController], navigation.viewStack);
        Assert.True(navigation.navBar!.SceneObject.ActiveSelf);
        Assert.Equal("MY SEASONS", navigation.navBar.middleLabel!.Text);
        Assert.Equal(user.UserId, TavikApplication.Instance!.CurrentAccount!.UID);
        // Landscape keeps the menu open beside the screens, so its button goes.
        var landscape = device == DeviceType.Desktop;
        Assert.Equal(landscape, MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);
        Assert.Equal(!landscape, navigation.navBar.menuButton!.ActiveSelf);
        // The left caption is the screens' own, in landscape too.
        Assert.True(navigation.navBar.leftNavigationButton!.ActiveSelf);
    }

    [Fact]
    public void Signing_out_brings_back_the_introduction_and_drops_the_signed_in_screens()
    {
        using var backend = new TestBackend();
        backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        using var app = new AppHost(DeviceType.Desktop, backend);
        app.Host.RunFrames(2);
        var seasons = app.Navigation.CurrentViewController!;
        // A second seasons screen goes on top of the first, so signing out has to remove a covered
        // screen as well as the visible one.
        var deeper = SeasonsViewController.Load(true)!;
        app.Host.RunFrames(1);

        TavikApplication.Instance!.signOut();
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController, app);
        app.Host.RunFrames(1);

        Assert.Null(TavikApplication.Instance.CurrentAccount);
        Assert.Null(app.Clients.Auth.CurrentUser);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.False(MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);
        Assert.False(seasons.Exists);
        Assert.False(deeper.Exists);
        // The introduction is the current screen and yet the stack is empty: it is shown without
        // being pushed.
        Assert.Empty(app.Navigation.viewStack);
    }

    [Fact]
    public void A_fetch_that_rejects_this_build_takes_over_the_seasons_screen_too()
    {
        using var backend = new TestBackend();
        backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        // An unfinished task keeps the fetch pending, so the seasons are up before the answer
        // arrives and the takeover happens on a running screen.
        var fetch = new TaskCompletionSource<IReadOnlyDictionary<string, JsonElement>>();
        using var app = new AppHost(DeviceType.Desktop, backend, remoteConfig: new ConfigSource(fetch.Task));
        app.Host.RunFrames(2);
        var seasons = Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);

        fetch.SetResult(Config("2020.1"));
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is MustUpdateViewController, app);
        // Long enough for the update screen's entrance to finish before the picture is taken.
        app.Host.RunFor(2.5);
        app.Save("must-update-takeover");

        Assert.False(seasons.Exists);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.False(MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);
    }

    [Fact]
    public void A_fetch_that_rejects_this_build_puts_the_update_screen_in_place_of_the_current_one()
    {
        var fetch = new TaskCompletionSource<IReadOnlyDictionary<string, JsonElement>>();
        var source = new ConfigSource(fetch.Task);
        using var app = new AppHost(remoteConfig: source);
        app.Host.RunFrames(2);
        var introduction = app.Navigation.CurrentViewController;
        // The menu is opened first so that the check below proves the takeover closes it, not
        // merely that it was closed already.
        MenuViewController.Instance!.ForceOpen();

        // This build is in neither rejecting list used here, "2020.1" and "2020.1,2020.2". The
        // list "2019.0,2019.1" in the last test admits it.
        fetch.SetResult(Config("2020.1,2020.2"));
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is MustUpdateViewController, app);
        app.Host.RunFrames(2);

        // The source was asked once, so the takeover comes from the fetch made at the start and
        // not from a second one.
        Assert.Equal(1, source.Fetches);
        Assert.False(introduction!.Exists);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.False(MenuViewController.Instance.MenuSlideContainer!.ActiveSelf);
        Assert.Equal("2020.1,2020.2", TavikApplication.Instance!.RemoteConfig!.StringForKey("allowed_clients"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fetch_that_admits_this_build_or_fails_changes_no_screen(bool fails)
    {
        // No user is signed in, so the introduction is the screen that must stay. A failed fetch
        // has to be treated like an admitting one, or being offline would lock the user out.
        using var app = new AppHost(remoteConfig: fails ? ConfigSource.Failing() : ConfigSource.Answering("2019.0,2019.1"));
        app.Host.RunFrames(3);

        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
    }
}
