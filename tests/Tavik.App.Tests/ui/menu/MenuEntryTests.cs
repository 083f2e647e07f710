/*
 * Chooses menu entries as a signed-in user and checks which screen, dialog or web address results.
 * The constructor registers an account on a test backend, SignedIn starts an app on it and waits
 * for the seasons list, and Choose then opens the menu if needed and taps an entry. Entry and
 * Marked read the menu through its static instance, so an app must be running before they are
 * called. Tests dispose their own app, while the backend lives until the test class is disposed.
 */
using System.Text.Json;
using Tavik.Engine.Device;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Cloud;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.ui.menu;

/// <summary>The menu's entries, chosen through the input layer by a signed-in user on a desktop and on a phone.</summary>
public sealed class MenuEntryTests : IDisposable
{
    private readonly TestBackend _backend = new();

    /// <summary>
    /// Signing up comes before an app exists, so the app can reach the seasons list without a test
    /// filling in the login screen.
    /// </summary>
    public MenuEntryTests() => _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");

    public void Dispose() => _backend.Dispose();

    private AppHost SignedIn(DeviceType device, RecordingLog? log = null, IRemoteConfigSource? config = null)
    {
        var app = new AppHost(device, _backend, log: log, remoteConfig: config);
        // Sign-in needs both frames and real time to finish, so the wait is limited by each: 300
        // frames or ten seconds.
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        return app;
    }

    /// <summary>
    /// Single makes the lookup strict: a missing title or a repeated one fails the test instead of
    /// tapping the wrong entry.
    /// </summary>
    private static MenuButtonCell Entry(string title) =>
        MenuViewController.Instance!.MenuButtonListContainer!.Children
            .Select(child => child.GetComponent<MenuButtonCell>()!)
            .Single(cell => cell.Title!.Text == title);

    /// <summary>
    /// An entry counts as marked when its tag container is active, and titles come back in menu
    /// order.
    /// </summary>
    private static string[] Marked() =>
        [.. MenuViewController.Instance!.MenuButtonListContainer!.Children
            .Select(child => child.GetComponent<MenuButtonCell>()!)
            .Where(cell => cell.TagContainer!.ActiveSelf)
            .Select(cell => cell.Title!.Text)];

    /// <summary>Opens the menu where it is closed (a phone), then taps the entry.</summary>
    private static void Choose(AppHost app, string title)
    {
        var menu = MenuViewController.Instance!;
        if (!menu.MenuSlideContainer!.ActiveSelf)
        {
            app.Host.Click(app.Navigation.navBar!.menuButton!);
            app.Host.Step();
        }
        app.Host.Click(Entry(title).SceneObject);
        app.Host.Step();
    }

    public static TheoryData<DeviceType, string, Type> Screens()
    {
        var data = new TheoryData<DeviceType, string, Type>();
        // Two devices and four entries give eight cases. MY SEASONS is left out because the tests
        // start there, and PURCHASE because it leads to a dialog or a web address and not to a
        // screen.
        foreach (var device in new[] { DeviceType.Desktop, DeviceType.Handheld })
        {
            data.Add(device, "PLAYSETS", typeof(PlaysetsViewController));
            data.Add(device, "LEARN", typeof(LearnViewController));
            data.Add(device, "PROFILE", typeof(ProfileViewController));
            data.Add(device, "FRIENDS", typeof(FriendsViewController));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void An_entry_chosen_twice_leaves_one_screen_on_the_stack(DeviceType device, string title, Type screen)
    {
        using var app = SignedIn(device);
        Assert.Equal(["MY SEASONS", "PLAYSETS", "LEARN", "FRIENDS", "PROFILE", "PURCHASE"],
            MenuViewController.Instance!.MenuButtonListContainer!.Children.Select(child => child.GetComponent<MenuButtonCell>()!.Title!.Text));
        Assert.Equal(["MY SEASONS"], Marked());

        // On the second pass the wanted screen is already current, so the wait can end at once;
        // the extra Step gives that second choice a frame to take effect.
        for (var time = 0; time < 2; time++)
        {
            Choose(app, title);
            app.Host.RunUntil(() => app.Navigation.CurrentViewController?.GetType() == screen, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
            app.Host.Step();
        }

        // Going to an entry's screen not on the stack empties it: the menu is the way around.
        var navigation = app.Navigation;
        // Only living screens are counted, so an entry left behind by a destroyed screen does not
        // fail the check.
        var shown = Assert.Single(navigation.viewStack, entry => entry.Exists);
        Assert.IsType(screen, shown);
        Assert.Same(shown, navigation.CurrentViewController);
        Assert.Equal([title], Marked());
        // A phone's menu closes after each choice; a desktop's stays open beside the screens.
        Assert.Equal(device == DeviceType.Desktop, MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);

        Choose(app, "MY SEASONS");
        app.Host.Step();
        // Returning to the seasons must clear the chosen screen as well, so moving about through
        // the menu does not pile up screens.
        Assert.IsType<SeasonsViewController>(Assert.Single(navigation.viewStack, entry => entry.Exists));
        Assert.False(shown.Exists);
        Assert.Equal(["MY SEASONS"], Marked());
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void The_friends_screen_chosen_over_the_seasons_list_keeps_its_add_friend_button_once_the_list_is_gone(DeviceType device)
    {
        using var app = SignedIn(device);
        var list = app.Navigation.CurrentViewController!;

        Choose(app, "FRIENDS");
        // Waiting for the list to be destroyed, and not just covered, matters here: the button is
        // checked after the old screen has had its last chance to change the bar.
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is FriendsViewController && !list.Exists, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        app.Host.Step();

        Assert.True(app.Navigation.navBar!.starsNavigationButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("FRIENDS", "FriendsViewController")]
    [InlineData("LEARN", "LearnViewController")]
    public void An_entry_whose_screen_the_library_lacks_says_so_and_keeps_the_user_where_they_are(string title, string name)
    {
        var log = new RecordingLog();
        using var app = SignedIn(DeviceType.Desktop, log);
        var seasons = app.Navigation.CurrentViewController;
        // A build whose library misses the entry's template.
        app.On(() => TavikApplication.Instance!.UIViewControllerLibrary!.viewControllers.Remove(name));

        Choose(app, title);
        // A failed choice changes no screen that could be waited for, so the log message naming
        // the missing template is the signal.
        app.Host.RunUntil(() => log.Messages.Any(message => message.Contains(name, StringComparison.Ordinal)), maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        app.Host.Step();

        Assert.Same(seasons, app.Navigation.CurrentViewController);
        Assert.True(seasons!.SceneObject.ActiveInHierarchy);
        // Returning to a class that is not on the stack empties it, so a missing template has to
        // be noticed before that happens; otherwise the user would be left with no screen at all.
        Assert.Equal([seasons], app.Navigation.viewStack);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_leaving_needs_leave_every_entry_asks_first(bool leave)
    {
        using var app = SignedIn(DeviceType.Handheld);
        var menu = MenuViewController.Instance!;
        // Setting the flag directly puts the menu in its asking state without opening a screen
        // that needs it.
        menu.permissionNeeded = true;

        Choose(app, "LEARN");
        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal("ARE YOU SURE?", dialog.titleText!.Text);
        Assert.Equal(["NO", "YES"], dialog.buttonActions.Select(action => action.title));
        // While the question is open nothing has moved yet: the seasons list is still the current
        // screen.
        Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);

        app.Host.Click(dialog.Button(leave ? "YES" : "NO"));
        app.Host.Step();

        Assert.Null(app.Navigation.ModalViewController);
        // YES clears the flag, so later choices go ahead unasked; NO keeps it set, and the next
        // choice will ask again.
        Assert.Equal(!leave, menu.permissionNeeded);
        Assert.Equal(leave ? typeof(LearnViewController) : typeof(SeasonsViewController), app.Navigation.CurrentViewController!.GetType());
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void Purchase_asks_first_and_opens_the_shop_on_ok(DeviceType device)
    {
        using var app = SignedIn(device);

        Choose(app, "PURCHASE");
        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        app.Save(device == DeviceType.Desktop ? "dialog-purchase" : "dialog-purchase-phone");
        Assert.Equal("PURCHASE", dialog.titleText!.Text);
        Assert.Equal("Would you like to go to our website to purchase a copy of Tavik?", dialog.detailsText!.Text);
        Assert.Equal(["CANCEL", "OK"], dialog.buttonActions.Select(action => action.title));
        // Nothing may open before the answer, and the entry is not marked, because PURCHASE leads
        // to no screen of its own.
        Assert.Empty(app.Host.OpenedUrls);
        Assert.DoesNotContain("PURCHASE", Marked());

        app.Host.Click(dialog.Button("OK"));
        app.Host.Step();

        // Without a remote setting, the shop's address is "get" resolved against the backend's own
        // address, and it is opened exactly once.
        Assert.Equal(new Uri(_backend.Address, "get"), Assert.Single(app.Host.OpenedUrls));
    }

    [Fact]
    public void Purchase_without_the_question_opens_the_shop_at_once_and_the_menu_stays_open()
    {
        // The completed task delivers all three settings on the first fetch. The allowed client is
        // this build's own version, and turning the alert off removes the question.
        var config = new ConfigSource(Task.FromResult<IReadOnlyDictionary<string, JsonElement>>(new Dictionary<string, JsonElement>
        {
            ["allowed_clients"] = JsonSerializer.SerializeToElement(BuildSettings.ClientVersion),
            ["purchase_display_alert"] = JsonSerializer.SerializeToElement(false),
            ["purchase_url"] = JsonSerializer.SerializeToElement("https://shop.example.org/tavik"),
        }));
        using var app = SignedIn(DeviceType.Handheld, config: config);
        // A fetch having started does not mean its values are in use, so the wait also needs the
        // configured address to be readable before the entry is tapped.
        app.Host.RunUntil(() => config.Fetches > 0 && TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.purchase_url).Contains("shop", StringComparison.Ordinal), maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        Choose(app, "PURCHASE");

        Assert.Equal(new Uri("https://shop.example.org/tavik"), Assert.Single(app.Host.OpenedUrls));
        Assert.Null(app.Navigation.ModalViewController);
        // A phone's menu closes after an entry that shows a screen, but here no screen changes and
        // it stays open.
        Assert.True(MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "menu-desktop")]
    [InlineData(DeviceType.Handheld, "menu-phone-open")]
    public void The_open_menu_marks_the_seasons_and_gives_the_public_name_and_the_build(DeviceType device, string picture)
    {
        using var app = SignedIn(device);
        // A phone starts with the menu closed, so it is opened by its button; on a desktop it is
        // open already and a click is not needed.
        if (device == DeviceType.Handheld)
        {
            app.Host.Click(app.Navigation.navBar!.menuButton!);
        }

        app.Save(picture);

        Assert.True(MenuViewController.Instance!.MenuSlideContainer!.ActiveSelf);
        Assert.Equal(["MY SEASONS"], Marked());
        // The public name is matched literally, while the build in brackets may be any three
        // numbers joined by dots, so a new build does not break the test.
        Assert.Matches(@"^Tavik 2019\.1 \(\d+\.\d+\.\d+\)$", MenuViewController.Instance!.VersionLabel!.Text);
    }
}
