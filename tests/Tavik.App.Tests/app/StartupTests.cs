using System.Text.Json;

namespace Tavik.App.Tests.app;

public sealed class StartupTests
{
    private static IReadOnlyDictionary<string, JsonElement> Config(string allowedClients) =>
        new Dictionary<string, JsonElement> { ["allowed_clients"] = JsonSerializer.SerializeToElement(allowedClients) };

    [Fact]
    public void Without_a_signed_in_user_the_introduction_shows_first_with_no_bar()
    {
        using var app = new AppHost();
        app.Host.RunFrames(2);

        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
        Assert.False(app.Navigation.navBar!.SceneObject.ActiveSelf);
        Assert.Null(TavikApplication.Instance!.CurrentAccount);
    }

    [Fact]
    public void A_fetch_that_rejects_this_build_puts_the_update_screen_in_place_of_the_current_one()
    {
        var fetch = new TaskCompletionSource<IReadOnlyDictionary<string, JsonElement>>();
        TimeSpan? askedExpiry = null;
        using var app = new AppHost(fetchRemoteConfig: expiry =>
        {
            askedExpiry = expiry;
            return fetch.Task;
        });
        app.Host.RunFrames(2);
        var introduction = app.Navigation.CurrentViewController;
        MenuViewController.Instance!.ForceOpen();

        fetch.SetResult(Config("2020.1,2020.2"));
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is MustUpdateViewController, maxFrames: 10);
        app.Host.RunFrames(2);

        Assert.Equal(TavikRemoteConfig.CacheExpiry, askedExpiry);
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
        using var app = new AppHost(fetchRemoteConfig: _ => fails
            ? Task.FromException<IReadOnlyDictionary<string, JsonElement>>(new HttpRequestException("offline"))
            : Task.FromResult(Config("2019.0,2019.1")));
        app.Host.RunFrames(3);

        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
    }
}
