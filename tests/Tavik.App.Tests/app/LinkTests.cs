/*
 * Presses the controls that open a web address and checks both outcomes: the right page of the
 * test backend is opened, or a dialog shows the address and copies it. Places lists the controls
 * with their pages, Failures crosses that list with two ways of failing, and Press brings the app
 * to a control and clicks it for both theories. The last test reads the configured links without
 * pressing anything. Each test builds its own AppHost on the shared _backend field, and that host
 * is disposed at the end of the test, before the backend.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.app;

/// <summary>
/// Every place that opens an address: the backend's own page by default, and where the machine
/// cannot open it, the standard dialog says so and offers the address to copy.
/// </summary>
public sealed class LinkTests : IDisposable
{
    private readonly TestBackend _backend = new();

    /// <summary>
    /// The account exists before an app starts, so the app finds its user signed in, which reading
    /// the rules requires. The one seeded rule gives the rules screen something to load.
    /// </summary>
    public LinkTests()
    {
        _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        _backend.Seed("tavik_rules/en_us/2019_1/0", new Dictionary<string, object> { ["Title"] = "Storyteller", ["Details"] = "d" });
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>Each place, and the page of the backend it opens.</summary>
    public static TheoryData<string, string> Places => new()
    {
        { "learn more", "about" },
        { "update", "about" },
        { "rules pdf", "rules" },
    };

    /// <summary>Goes to the place and presses its button, as a user would.</summary>
    private static void Press(AppHost app, string place)
    {
        // The default branch serves "rules pdf", so a place added to Places needs a case of its
        // own or it will press the rules button.
        switch (place)
        {
            case "learn more":
                app.Navigation.navBar!.SceneObject.SetActive(false);
                var firstRun = FirstRunController.Load(true)!;
                app.Host.RunFrames(2);
                app.Host.Click(firstRun.LearnMoreButton!);
                break;
            case "update":
                app.Navigation.navBar!.SceneObject.SetActive(false);
                var mustUpdate = MustUpdateViewController.Load(true)!;
                // The update button starts hidden and is revealed after an animation, so a click
                // right after loading would come too early.
                app.Host.RunUntil(() => mustUpdate.updateButtonObject!.ActiveInHierarchy, maxFrames: 300);
                app.Host.Click(mustUpdate.updateButtonObject!);
                break;
            default:
                var bar = app.Navigation.navBar!;
                TavikApplication.Instance!.DisplayRules();
                // The bar's right button is shared between screens, so its label tells when the
                // rules screen has claimed it. The rules come from the backend, hence a limit in
                // real time as well as in frames.
                app.Host.RunUntil(() => bar.rightButtonLabel!.Text == "PDF", maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
                app.Host.Click(bar.rightNavigationButton!);
                break;
        }

        app.Host.Step();
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_place_opens_its_page_of_the_backend(string place, string page)
    {
        using var app = new AppHost(backend: _backend);
        app.Host.RunFrames(2);

        Press(app, place);

        Assert.Equal(new Uri(_backend.Address, page), Assert.Single(app.Host.OpenedUrls));
        // With no modal up, the failure dialog did not appear beside the opened page.
        Assert.Null(app.Navigation.ModalViewController);
    }

    /// <summary>Each place, its page, and how opening fails: the opener refuses at once, or the launcher it started fails later.</summary>
    public static TheoryData<string, string, string> Failures()
    {
        // Three places times two ways of failing give six rows. Rows come out of Places untyped,
        // hence the casts.
        var failures = new TheoryData<string, string, string>();
        foreach (var place in Places)
        {
            failures.Add((string)place[0], (string)place[1], "at once");
            failures.Add((string)place[0], (string)place[1], "later");
        }

        return failures;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_place_whose_address_cannot_be_opened_says_so_shows_the_address_and_copies_it(string place, string page, string when)
    {
        // The opener is needed to build the host, yet its "later" form needs the host. The
        // variable is declared first and captured; it is filled by the time a click calls the
        // opener.
        AppHost? host = null;
        // "At once" throws inside the call to open. "Later" returns normally and reports the
        // failure from a pool thread, so the dialog may come some frames after the click, which is
        // why the test waits for it.
        Action<Uri> opener = when == "at once"
            ? _ => throw new InvalidOperationException("no browser on this machine")
            : uri => ThreadPool.QueueUserWorkItem(_ => host!.Host.Device.ReportOpenFailed(uri));
        using var app = host = new AppHost(backend: _backend, openUrl: opener);
        app.Host.RunFrames(2);
        var address = new Uri(_backend.Address, page).AbsoluteUri;

        Press(app, place);
        app.Host.RunUntil(() => app.Navigation.ModalViewController is not null, maxFrames: 300);
        // One picture per place is enough, as both ways must end in the same dialog. "rules pdf"
        // is saved as dialog-link-failed-rules-pdf.
        if (when == "at once")
        {
            app.Save($"dialog-link-failed-{place.Replace(' ', '-')}");
        }

        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal("COULD NOT OPEN THE LINK", dialog.titleText!.Text);
        Assert.Equal($"Open this address in your browser:\n{address}", dialog.detailsText!.Text);
        var buttons = dialog.Buttons();
        Assert.Equal(["COPY ADDRESS", "OK"], buttons.Select(b => b.label!.Text));

        // Copying must also close the dialog: the checks below want the address on the clipboard,
        // no modal left and the dialog's object gone.
        app.Host.Click(buttons[0].SceneObject);
        app.Host.Step();

        Assert.Equal(address, app.Host.Input.Clipboard.GetText());
        Assert.Null(app.Navigation.ModalViewController);
        Assert.False(dialog.Exists);
    }

    [Fact]
    public void The_link_defaults_are_the_backend_pages_and_a_configured_link_wins()
    {
        // The configuration answers from a finished task and holds videos_url alone, so the other
        // keys read below must fall back to their defaults.
        using var app = new AppHost(backend: _backend, remoteConfig: new ConfigSource(Task.FromResult<IReadOnlyDictionary<string, System.Text.Json.JsonElement>>(
            new Dictionary<string, System.Text.Json.JsonElement> { ["videos_url"] = System.Text.Json.JsonSerializer.SerializeToElement("https://videos.example.org/tavik") })));
        app.Host.RunFrames(2);
        var config = TavikApplication.Instance!.RemoteConfig!;

        // Cutting the backend's address out of each link leaves the page relative to it, such as
        // "get#app". A default pointing elsewhere would keep its full address and fail.
        Assert.Equal(
            [
                ("purchase_url", "get"), ("rules_pdf_url", "rules"), ("discord_url", "about#community"),
                ("rpg_rating_url", "about#rating"), ("ios_app_url", "get#app"), ("android_app_url", "get#app"),
            ],
            new[] { "purchase_url", "rules_pdf_url", "discord_url", "rpg_rating_url", "ios_app_url", "android_app_url" }
                .Select(key => (key, config.StringForKey(key).Replace(_backend.Address.AbsoluteUri, "", StringComparison.Ordinal))));
        Assert.Equal("https://videos.example.org/tavik", config.StringForKey("videos_url"));
        Assert.Equal(new Uri(_backend.Address, "about").AbsoluteUri, TavikRemoteConfig.ProductWebSite);
        Assert.Equal($"Would you like to go to {_backend.Address.Authority} to purchase a copy?", config.StringForKey("purchase_alert_title"));
    }
}
