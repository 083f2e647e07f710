/*
 * Presses the learn screen's buttons in a running app and checks which addresses the host was
 * asked to open, or which screen or dialog came up. The constructor prepares the backend, Links
 * supplies a remote configuration with chosen addresses, and Open waits for the seasons screen
 * before pushing the learn screen on top. Tests of configured links must also wait until the
 * fetched values are in force before they click. No browser is involved: the host records the
 * opened addresses in a list.
 */
using System.Text.Json;
using Tavik.Cloud;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.screens.learn;

/// <summary>The learn screen's four buttons, pressed through the input layer.</summary>
public sealed class LearnTests : IDisposable
{
    private readonly TestBackend _backend = new();

    public LearnTests()
    {
        // The account exists before the app starts, so that startup can reach the seasons screen,
        // which Open waits for.
        _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        _backend.Seed("tavik_rules/en_us/2019_1/0", new Dictionary<string, object> { ["Title"] = "Storyteller", ["Details"] = "d" });
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The values are wrapped in a task that is already completed, so the source has its answer as
    /// soon as it is fetched.
    /// </summary>
    private static ConfigSource Links(string community, string videos) => new(Task.FromResult<IReadOnlyDictionary<string, JsonElement>>(new Dictionary<string, JsonElement>
    {
        ["allowed_clients"] = JsonSerializer.SerializeToElement(BuildSettings.ClientVersion),
        ["discord_url"] = JsonSerializer.SerializeToElement(community),
        ["videos_url"] = JsonSerializer.SerializeToElement(videos),
    }));

    private static LearnViewController Open(AppHost app)
    {
        // Pushing before startup has reached the seasons screen could put the learn screen under
        // it. The wait gives up after 300 frames or ten seconds.
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        var learn = LearnViewController.Load()!;
        app.Navigation.Push(learn);
        app.Host.Step();
        return learn;
    }

    /// <summary>Each button, and the address it opens: the backend's rules page, or the configured links.</summary>
    public static TheoryData<string, string> Links_opened => new()
    {
        { "ReadThePDFButton", "rules" },
        { "JoinDiscordButton", "https://chat.example.org/tavik" },
        { "WatchVideosButton", "mailto:videos@example.org" },
    };

    [Theory]
    [MemberData(nameof(Links_opened))]
    public void A_link_opens_its_address(string button, string address)
    {
        var config = Links("https://chat.example.org/tavik", "mailto:videos@example.org");
        using var app = new AppHost(DeviceType.Desktop, _backend, remoteConfig: config);
        var learn = Open(app);
        // A fetch that has begun is not enough; the value itself must have arrived, or the click
        // could use whatever link was set before.
        app.Host.RunUntil(() => config.Fetches > 0 && TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.discord_url).Contains("chat", StringComparison.Ordinal), maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        app.Host.Click(learn.SceneObject.FindChild("ButtonsContainer")!.FindChild(button)!);
        app.Host.Step();

        // A relative address such as rules is resolved against the backend's own, while an
        // absolute one replaces it entirely, so one expression covers all three buttons.
        Assert.Equal(new Uri(_backend.Address, address), Assert.Single(app.Host.OpenedUrls));
        Assert.Null(app.Navigation.ModalViewController);
    }

    [Theory]
    [InlineData("JoinDiscordButton", "file:///etc/passwd")]
    [InlineData("WatchVideosButton", "javascript:alert(1)")]
    public void A_link_that_is_no_web_or_mail_address_is_not_opened_and_the_user_hears_why(string button, string address)
    {
        // Both links get the same address, so waiting for the videos link below serves either
        // button: the two values come from one fetch.
        var config = Links(address, address);
        using var app = new AppHost(DeviceType.Desktop, _backend, remoteConfig: config);
        var learn = Open(app);
        app.Host.RunUntil(() => config.Fetches > 0 && TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.videos_url) == address, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        app.Host.Click(learn.SceneObject.FindChild("ButtonsContainer")!.FindChild(button)!);
        app.Host.Step();

        // Nothing may reach the host, and the dialog has to say that opening failed.
        Assert.Empty(app.Host.OpenedUrls);
        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal(LinkOpener.FailedTitle, dialog.titleText!.Text);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "learn")]
    [InlineData(DeviceType.Handheld, "learn-phone")]
    public void Read_the_rules_opens_the_rules_list_over_the_learn_screen(DeviceType device, string picture)
    {
        using var app = new AppHost(device, _backend);
        var learn = Open(app);
        var bar = app.Navigation.navBar!;
        Assert.Equal(LearnViewController.Title, bar.middleLabel!.Text);
        Assert.Equal("", bar.leftButtonLabel!.Text);
        Assert.Equal("", bar.rightButtonLabel!.Text);
        app.Save(picture);

        app.Host.Click(learn.SceneObject.FindChild("ButtonsContainer")!.FindChild("ReadTheRulesButton")!);
        app.Host.RunUntil(() => app.Navigation.CurrentViewController != learn, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        Assert.Equal("RULES", bar.middleLabel.Text);
        // The stack lists the newest screen first. Entries that no longer exist are skipped, and
        // the first two left must be the rules list directly over the learn screen.
        Assert.Equal([app.Navigation.CurrentViewController, learn], app.Navigation.viewStack.Where(entry => entry.Exists).Take(2));
        // The rules list is a screen inside the app, so no address is opened for it.
        Assert.Empty(app.Host.OpenedUrls);
    }
}
