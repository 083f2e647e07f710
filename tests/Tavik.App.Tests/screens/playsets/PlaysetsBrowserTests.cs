/*
 * Drives the playsets browser by clicks on a headless device and checks what it shows, what it
 * starts and what reaches the backend. The shared tests sit in an abstract base whose constructor
 * flag picks the backend; two sealed classes run them, one with the flag off and one with it on,
 * and the second adds a test that stops the server. xUnit builds a new instance for each test
 * case, so each has its own PlaysetsTable. The usual path is to seed, sign in with Table.Device,
 * open with PlaysetsTable.Open, click, and then wait with RunAllUntil wherever an answer has to
 * arrive. Seeding of playset lists comes before the browser opens, because an open browser does
 * not read them again.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.App.Tests.wizard;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.screens.playsets;

/// <summary>
/// Adds no test of its own: xUnit finds the inherited ones through this class, so a test written in
/// the base runs once here and once on the server.
/// </summary>
public sealed class PlaysetsBrowserTests() : PlaysetsBrowserRuns(onServer: false);

/// <summary>The same on a tavik-server, over its WebSocket; and what the browser does when the server goes away.</summary>
public sealed class ServerPlaysetsBrowserTests() : PlaysetsBrowserRuns(onServer: true)
{
    /// <summary>
    /// Covers a start that was given up: the tap ends in a dialog while the read is still pending,
    /// and the cards that arrive later must fill the playset without opening the wizard.
    /// </summary>
    [Fact]
    public void A_playset_that_cannot_be_read_while_the_server_is_away_starts_no_wizard_even_when_its_answer_comes_later()
    {
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 2);
        var block = PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad);
        var playset = block.playset!;
        Table.Backend.StopServer();
        // The tap has to come after the device has noticed the loss; before that, the state the
        // dialog's offline reason rests on would not be settled.
        AppHost.RunAllUntil(() => app.Navigation.connectionBar!.State == Tavik.Cloud.ConnectionState.Offline, app);

        app.Host.Click(block.SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.ModalViewController is DialogController, app);

        var dialog = (DialogController)app.Navigation.ModalViewController!;
        Assert.Equal((PlaysetsViewController.NotLoadedTitle, PlaysetsViewController.OfflineReason), (dialog.titleText!.Text, dialog.detailsText!.Text));
        Assert.True(block.Interactable);
        Assert.Same(browser, app.Navigation.CurrentViewController);

        // The cards' read waited for the server, and is answered once it is back: too late to start anything.
        Table.Backend.StartServer();
        AppHost.RunAllUntil(() => playset.Cards.Count > 0, app);
        // A late start could need a few frames to show after the cards arrive, so the checks that
        // nothing opened wait for them.
        app.Host.RunFrames(5);
        Assert.Same(browser, app.Navigation.CurrentViewController);
        Assert.DoesNotContain(app.Navigation.viewStack, screen => screen is WizardViewController);

        app.Host.Click(dialog.Button(PlaysetsViewController.OkayCaption));
        app.Host.Step();
        // The cards are in memory by now, and the same block must still be able to start the
        // wizard once the dialog is closed.
        app.Host.Click(block.SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);
    }
}

/// <summary>
/// The playsets browser on a signed-in storyteller's device, over the bundled content: the core
/// playsets and the account's in one grid, each once and kept when the user comes back; MORE with
/// the long description and the rating; a tapped block running the season wizard by clicks with
/// digital cards into a stored season; and the ways a start or a creation can fail.
/// </summary>
public abstract class PlaysetsBrowserRuns : IDisposable
{
    private const string SeasonTitle = "The Long Night";

    /// <summary>
    /// The limit is 64 × 1024 = 65,536 bytes for one user. The test of a refused save seeds 70 ×
    /// 1024 characters to go over it, so the two numbers must keep that order.
    /// </summary>
    protected PlaysetsBrowserRuns(bool onServer) => Table = new PlaysetsTable(onServer, maxBytesPerUser: 64 * 1024);

    internal PlaysetsTable Table { get; }

    /// <summary>
    /// The table disposes its devices before its backend. A test's own using has already disposed
    /// the same device by then, so AppHost has to bear a second Dispose.
    /// </summary>
    public void Dispose()
    {
        Table.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A block's scene object is named after its playset's UID, which lets these names be compared
    /// with the playsets' UIDs. Inactive children are left out, as in PlaysetsTable.Blocks.
    /// </summary>
    private static string[] Names(PlaysetsViewController browser) => [.. PlaysetsTable.Blocks(browser).Select(block => block.SceneObject.Name)];

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void The_core_playsets_come_first_then_the_accounts_own_and_a_playset_in_both_lists_shows_once(DeviceType device)
    {
        // The account lists The Ninth Bridge and The Tide House; with the two core playsets that
        // makes four entries for three playsets, hence the three blocks awaited below.
        Table.GiveAccountPlaysets();
        using var app = Table.Device(device);

        var browser = PlaysetsTable.Open(app, blocks: 3);

        Assert.Equal([PlaysetsTable.LanternRoad, PlaysetsTable.NinthBridge, PlaysetsTable.TideHouse], Names(browser));
        // The data behind the grid must have the same order and the same lack of repeats as the
        // blocks.
        Assert.Equal(Names(browser), browser.playsets.Select(playset => playset.UID));
        Assert.Equal(
            [("The Lantern Road", "By Tavik House"), ("The Ninth Bridge", "By Tavik House"), ("The Tide House", "By Mara Quill")],
            PlaysetsTable.Blocks(browser).Select(block => (block.playsetNameLabel!.Text, block.authorNameLabel!.Text)));
        Assert.False(browser.emptyNote!.ActiveSelf);
        // Three to a row at 1280 × 800 beside the menu, one above the other on a phone; each cover a square.
        var centres = PlaysetsTable.Blocks(browser).Select(block => HeadlessInput.CentreOf(block.SceneObject)).ToArray();
        var across = device == DeviceType.Desktop;
        // On a desktop the centres share a Y, on a phone an X, compared to one decimal place.
        Assert.All(centres, centre => Assert.Equal(across ? centres[0].Y : centres[0].X, across ? centre.Y : centre.X, 1));
        // Sorting must change nothing: the centres already rise from left to right, or from top to
        // bottom, in list order.
        Assert.Equal(centres.Select(centre => across ? centre.X : centre.Y).Order(), centres.Select(centre => across ? centre.X : centre.Y));
        // Blocks lying on top of each other would pass both checks above, so the centres must also
        // differ.
        Assert.Equal(3, centres.Distinct().Count());
        Assert.All(PlaysetsTable.Blocks(browser), block =>
        {
            var cover = block.playsetBackgroundImage!.SceneObject.RectSize;
            Assert.Equal(cover.X, cover.Y, 1);
            Assert.True(cover.X > 200, $"A cover {cover.X} wide.");
        });
        var bar = app.Navigation.navBar!;
        Assert.Equal(PlaysetsViewController.Title, bar.middleLabel!.Text);
        Assert.Equal(PlaysetsViewController.SeasonsCaption, bar.leftButtonLabel!.Text);
        Assert.True(bar.leftNavigationButton!.ActiveInHierarchy);
        Assert.Equal("", bar.rightButtonLabel!.Text);
    }

    [Fact]
    public void Coming_back_to_the_browser_reads_no_list_again_and_repeats_no_block()
    {
        Table.GiveAccountPlaysets();
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 3);
        // Keeps the block controllers themselves, so that the comparison at the end also catches
        // blocks rebuilt under the same names.
        var shown = PlaysetsTable.Blocks(browser);
        // A playset listed after the browser read its lists: a browser that read them again would show it.
        Table.Backend.Seed("playsets/en_us/-late-comer", new Dictionary<string, object> { ["title"] = "The Late Comer", ["author"] = "Ivo Dray" });
        // This entry puts the late comer in the store listing; the record seeded before it only
        // holds its title and author.
        Table.Backend.Seed("store_playsets/en_us/-late-comer", true);

        app.On(() => app.Navigation.Push(LearnViewController.Load()!));
        app.Host.Step();
        app.On(app.Navigation.Pop);
        app.Host.Step();
        Assert.Same(browser, app.Navigation.CurrentViewController);
        // A new browser reads the lists now, and so shows the late comer; by then the first would have too.
        PlaysetsViewController? fresh = null;
        app.On(() => fresh = PlaysetsViewController.Load(true));
        // Four blocks are the three from before and the late comer. Reaching that count proves the
        // new entry can be read, without which the unchanged first browser would prove nothing.
        AppHost.RunAllUntil(() => PlaysetsTable.Blocks(fresh!).Count == 4, app);
        app.On(app.Navigation.Pop);
        app.Host.Step();

        Assert.Same(browser, app.Navigation.CurrentViewController);
        Assert.Equal(shown, PlaysetsTable.Blocks(browser));
        Assert.Equal([PlaysetsTable.LanternRoad, PlaysetsTable.NinthBridge, PlaysetsTable.TideHouse], Names(browser));
        Assert.Equal(3, browser.playsets.Count);
    }

    /// <summary>
    /// Both sources are empty here: the store listing is cleared, and the account has none because
    /// GiveAccountPlaysets is not called.
    /// </summary>
    [Fact]
    public void A_backend_that_offers_no_playsets_says_so()
    {
        Table.Backend.SeedJson("store_playsets", "null");
        using var app = Table.Device();

        var browser = PlaysetsTable.Open(app, blocks: 0);
        // Open returns at once for zero blocks, since its condition already holds before any list
        // has been read. The note therefore needs a wait of its own.
        AppHost.RunAllUntil(() => browser.emptyNote!.ActiveSelf, app);

        Assert.Empty(browser.playsets);
    }

    /// <summary>Each playset: what MORE shows as its details, its rating's parts and their colours.</summary>
    public static TheoryData<string, string, string[], string[]> Descriptions => new()
    {
        { PlaysetsTable.LanternRoad, "extended_overview", ["1", "0", "1"], ["#debb41", "#65c87a", "#debb41"] },
        { PlaysetsTable.NinthBridge, "extended_overview", ["2", "1", "2"], ["#c45c24", "#debb41", "#c45c24"] },
        { PlaysetsTable.TideHouse, "overview", ["0", "2", "3"], ["#65c87a", "#c45c24", "#b14334"] },
    };

    /// <summary>
    /// The Tide House is the fallback case: its extended overview is seeded empty, so the overview
    /// shows. Its rating "0,2,3" gives the L, S and V boxes the texts 0, 2 and 3, and each box
    /// takes the colour that goes with its own number: #65c87a, #c45c24 and #b14334.
    /// </summary>
    [Theory]
    [MemberData(nameof(Descriptions))]
    public void More_shows_the_extended_overview_or_else_the_overview_and_the_rating_whose_row_opens_its_page(string uid, string shown, string[] parts, string[] colours)
    {
        Table.GiveAccountPlaysets();
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 3);
        var block = PlaysetsTable.Block(browser, uid);

        app.Host.Click(block.SceneObject.Find("Text/Footer/MoreButton")!);
        app.Host.Step();

        var dialog = Assert.IsType<QualityDescriptionDialog>(app.Navigation.ModalViewController);
        // The expected texts come from the stored record, so a change to the bundled wording does
        // not break the test.
        var record = Table.Read("playsets/en_us/" + uid);
        Assert.Equal(record.Child("title").Value, dialog.TitleLabel!.Text);
        Assert.Equal(record.Child(shown).Value, dialog.DetailsLabel!.Text);
        // Two empty texts would satisfy the comparison above, so the dialog must also show
        // something.
        Assert.NotEqual("", dialog.DetailsLabel.Text);
        var rating = Assert.Single(dialog.SceneObject.GetComponentsInChildren<RPGRatingController>());
        Assert.NotNull(rating.SceneObject.GetComponent<PlaysetOverviewViewController>());
        Assert.Equal(parts, new[] { rating.Text_L!.Text, rating.Text_S!.Text, rating.Text_V!.Text });
        Assert.Equal(colours.Select(Color.FromHex), new[] { rating.Box_L!.Color, rating.Box_S!.Color, rating.Box_V!.Color });
        Assert.Same(browser, app.Navigation.CurrentViewController);
        // The MORE button lies inside the block, and its click must not count as a tap that starts
        // a season.
        Assert.DoesNotContain(app.Navigation.viewStack, screen => screen is WizardViewController);

        app.Host.Click(rating.SceneObject.Find("Boxes/LinkPart/Link")!);
        app.Host.Step();

        // The page is resolved against the backend's own address, and one click opens it exactly
        // once.
        Assert.Equal(new Uri(Table.Backend.Address, "about#rating"), Assert.Single(app.Host.OpenedUrls));
    }

    /// <summary>
    /// Follows a start from the tap to the stored records, so it checks the wizard's values first,
    /// then the account in memory, then what the backend holds.
    /// </summary>
    [Fact]
    public void A_tapped_playset_runs_the_season_wizard_and_the_storyteller_lands_on_the_new_seasons_screen()
    {
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 2);

        app.Host.Click(PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad).SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);

        var first = (WizardViewController)app.Navigation.CurrentViewController!;
        var wizard = first.CurrentWizard!;
        Assert.Equal(PlaysetsTable.LanternRoad, wizard.GetValueForKey(WizardQualitiesViewController.PlaysetUIDKey));
        // The deck enters the wizard with 22 cards. The stored one is checked for 19 further down,
        // because the theme, the location and the boss each take one: 22 − 3 = 19.
        Assert.Equal(22, Assert.IsType<StoryCardDeck>(wizard.GetValueForKey(WizardCardViewController.DigitalDeckKey)).ToList().Count);
        Assert.Equal(WizardController.CancelCaption, app.Navigation.navBar!.leftButtonLabel!.Text);
        var driver = new WizardDriver(app, SeasonTitle);
        driver.Finish();
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonViewController, app);

        // Three steps for each of the three qualities and one for the title make ten, the number
        // the next test counts back from.
        Assert.Equal(["THEME", "THEME", "THEME", "LOCATION", "LOCATION", "LOCATION", "BOSS", "BOSS", "BOSS", "TITLE"], driver.Steps);
        var account = TavikApplication.Instance!.CurrentAccount!;
        var season = Assert.Single(account.Seasons.Values);
        Assert.Same(season, ((SeasonViewController)app.Navigation.CurrentViewController!).currentSeason);
        Assert.Same(season, account.currentSeason);
        var record = Table.Read("seasons/" + season.UID);
        Assert.Equal<object?>([SeasonTitle, PlaysetsTable.LanternRoad, Table.UserId],
            [record.Child("Title").Value, record.Child("PlaysetUID").Value, record.Child("StorytellerUID").Value]);
        // The season is also entered under its user, apart from its own record; both must be
        // written.
        Assert.Equal(true, Table.Read($"users_seasons/{Table.UserId}/{season.UID}").Value);
        var timeline = Table.Read("episodes_timeline/" + season.CurrentEpisodeUID).Children.ToList();
        Assert.Equal<object?>(["Theme", "Location", "Boss"], timeline.Select(entry => entry.Child("QualityType").Value));
        // The deck is stored as a number that reads back as a boxed long, which must be unboxed as
        // long before it can be narrowed to int.
        Assert.Equal(19, new StoryCardDeck((int)(long)Table.Read($"episodes/{season.CurrentEpisodeUID}/CardDeck").Value!).ToList().Count);
        // The season's screen over the seasons list: the browser and the steps are gone, the menu asks nothing.
        Assert.Equal([typeof(SeasonViewController), typeof(SeasonsViewController)], app.Navigation.viewStack.Where(screen => screen.Exists).Select(screen => screen.GetType()));
        Assert.False(browser.Exists);
        Assert.False(MenuViewController.Instance!.permissionNeeded);
    }

    /// <summary>
    /// The refusal comes from the backend's size limit, so the wizard itself has done nothing wrong
    /// and must keep its answers for a second try.
    /// </summary>
    [Fact]
    public void A_season_the_server_does_not_save_keeps_the_wizard_on_its_last_step_and_next_tries_again()
    {
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 2);
        app.Host.Click(PlaysetsTable.Block(browser, PlaysetsTable.NinthBridge).SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);
        // Every step but the title, which the test gives itself.
        new WizardDriver(app, steps: 9, SeasonTitle).Finish();
        var last = Assert.IsType<WizardFinishViewController>(app.Navigation.CurrentViewController);
        app.Host.Click(last.inputField!.SceneObject);
        app.Host.Type(SeasonTitle);
        // Waits until the step accepts the title, so that the only thing left to fail is the save.
        WizardRun.WaitForNext(app);
        // The account now holds more than a user may: the season's entry on it is refused, and the whole update with it.
        var filler = $"users/{Table.UserId}/filler";
        // 70 × 1024 = 71,680 characters, over the 65,536 bytes the constructor allows. It is
        // seeded only now so that the earlier steps run under the limit.
        Table.Backend.Seed(filler, new string('x', 70 * 1024));

        WizardRun.ClickNext(app);
        AppHost.RunAllUntil(() => app.Navigation.ModalViewController is DialogController, app);

        var dialog = (DialogController)app.Navigation.ModalViewController!;
        Assert.Equal((PlaysetsViewController.NotCreatedTitle, PlaysetsViewController.NotSavedReason), (dialog.titleText!.Text, dialog.detailsText!.Text));
        Assert.Equal([PlaysetsViewController.OkayCaption], dialog.buttonActions.Select(action => action.title));
        Assert.Same(last, app.Navigation.CurrentViewController);
        // No part of the refused update may remain, not even the season's own record, which lies
        // outside the user's data.
        Assert.False(Table.Read("seasons").Exists);
        Assert.True(MenuViewController.Instance!.permissionNeeded);

        // Writing null removes the filler, which brings the account under the limit again before
        // the second try.
        Table.Backend.SeedJson(filler, "null");
        app.Host.Click(dialog.Button(PlaysetsViewController.OkayCaption));
        WizardRun.WaitForNext(app);
        WizardRun.ClickNext(app);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonViewController, app);

        // Exactly one season: the first try left nothing behind, and the second wrote a single
        // record.
        var season = Assert.Single(Table.Read("seasons").Children);
        Assert.Equal(PlaysetsTable.NinthBridge, season.Child("PlaysetUID").Value);
    }

    /// <summary>
    /// Runs both ways into the browser on both devices, because they leave different screens
    /// beneath the wizard.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.Desktop, false)]
    [InlineData(DeviceType.Handheld, false)]
    [InlineData(DeviceType.Desktop, true)]
    [InlineData(DeviceType.Handheld, true)]
    public void Cancelling_the_wizard_returns_to_the_seasons_list_and_makes_no_season(DeviceType device, bool fromTheSeasonsList)
    {
        using var app = Table.Device(device);
        var seasons = app.Navigation.CurrentViewController;
        PlaysetsViewController browser;
        if (fromTheSeasonsList)
        {
            // The list's stars button pushes the browser over it; the menu's entry takes its place.
            app.Host.Click(app.Navigation.navBar!.starsNavigationButton!);
            app.Host.Step();
            browser = Assert.IsType<PlaysetsViewController>(app.Navigation.CurrentViewController);
            // PlaysetsTable.Open waits for the blocks itself; this way in does not pass through it
            // and has to wait here.
            AppHost.RunAllUntil(() => PlaysetsTable.Blocks(browser).Count == 2, app);
        }
        else
        {
            browser = PlaysetsTable.Open(app, blocks: 2);
        }

        app.Host.Click(PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad).SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);

        // In the wizard the bar's left button is the cancel button, and it asks before it discards
        // anything.
        app.Host.Click(app.Navigation.navBar!.leftNavigationButton!);
        app.Host.Step();
        var question = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        app.Host.Click(question.Button("YES"));
        app.Host.Step();

        var shown = Assert.IsType<SeasonsViewController>(Assert.Single(app.Navigation.viewStack, screen => screen.Exists));
        Assert.Same(app.Navigation.CurrentViewController, shown);
        // Opened from the list, the browser lay over it, so the very same list comes back. Opened
        // from the menu, it had taken the list's place, so a different one is shown.
        Assert.Equal(fromTheSeasonsList, ReferenceEquals(seasons, shown));
        Assert.False(browser.Exists);
        Assert.False(Table.Read("seasons").Exists);
        Assert.False(MenuViewController.Instance!.permissionNeeded);
    }

    /// <summary>
    /// The left button leaves the browser without a question, unlike in the wizard, and the browser
    /// is destroyed instead of kept under the list.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void Seasons_on_the_bar_goes_back_to_the_seasons_list(DeviceType device)
    {
        using var app = Table.Device(device);
        var browser = PlaysetsTable.Open(app, blocks: 2);

        app.Host.Click(app.Navigation.navBar!.leftNavigationButton!);
        app.Host.Step();

        Assert.IsType<SeasonsViewController>(Assert.Single(app.Navigation.viewStack, screen => screen.Exists));
        Assert.False(browser.Exists);
        Assert.NotEqual(PlaysetsViewController.SeasonsCaption, app.Navigation.navBar.leftButtonLabel!.Text);
    }

    /// <summary>
    /// The Tide House is seeded with no cards. The second round shows that a failed start leaves
    /// the block as it was before the first tap.
    /// </summary>
    [Fact]
    public void A_playset_without_cards_says_why_starts_no_wizard_and_can_be_tapped_again()
    {
        Table.GiveAccountPlaysets();
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 3);
        var block = PlaysetsTable.Block(browser, PlaysetsTable.TideHouse);

        for (var tap = 0; tap < 2; tap++)
        {
            app.Host.Click(block.SceneObject);
            AppHost.RunAllUntil(() => app.Navigation.ModalViewController is DialogController, app);

            var dialog = (DialogController)app.Navigation.ModalViewController!;
            Assert.Equal((PlaysetsViewController.NotLoadedTitle, PlaysetsViewController.NoCardsReason), (dialog.titleText!.Text, dialog.detailsText!.Text));
            Assert.Same(browser, app.Navigation.CurrentViewController);
            Assert.DoesNotContain(app.Navigation.viewStack, screen => screen is WizardViewController);
            Assert.True(block.Interactable);
            app.Host.Click(dialog.Button(PlaysetsViewController.OkayCaption));
            app.Host.Step();
            // The dialog must be gone before the next round, or that round's wait would be met by
            // the old one and the second tap would prove nothing.
            Assert.Null(app.Navigation.ModalViewController);
        }
    }

    [Fact]
    public void A_season_wizard_that_cannot_be_read_says_why_and_leaves_the_block_on()
    {
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 2);
        // The name is changed after the browser has opened, so this relies on the workflow being
        // read at the tap.
        browser.wizardWorkflowFile = "no-such-wizard";
        var block = PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad);

        app.Host.Click(block.SceneObject);
        app.Host.Step();

        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal(PlaysetsViewController.CannotStartTitle, dialog.titleText!.Text);
        // Only the beginning is fixed; what follows it in the message is left open.
        Assert.StartsWith("The workflow no-such-wizard.json cannot be read", dialog.detailsText!.Text, StringComparison.Ordinal);
        Assert.Equal([PlaysetsViewController.OkayCaption], dialog.buttonActions.Select(action => action.title));
        Assert.True(block.Interactable);
        Assert.Same(browser, app.Navigation.CurrentViewController);
        Assert.DoesNotContain(app.Navigation.viewStack, screen => screen is WizardViewController);
        Assert.False(MenuViewController.Instance!.permissionNeeded);

        // Once the file is there, the same block starts the wizard.
        app.Host.Click(dialog.Button(PlaysetsViewController.OkayCaption));
        browser.wizardWorkflowFile = BundledWorkflows.NewSeason;
        app.Host.Click(block.SceneObject);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);
    }

    /// <summary>
    /// Guards against two seasons starting at once, both from a repeated tap and from a block whose
    /// playset needs no waiting.
    /// </summary>
    [Fact]
    public void A_block_whose_season_is_starting_takes_no_second_tap_and_no_other_block_starts_meanwhile()
    {
        using var app = Table.Device();
        var browser = PlaysetsTable.Open(app, blocks: 2);
        var first = PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad);
        var other = PlaysetsTable.Block(browser, PlaysetsTable.NinthBridge);
        // The other playset is read already: a start from it would need no answer and run at once.
        var ready = false;
        app.On(() => other.playset!.Prepare(_ => ready = true));
        AppHost.RunAllUntil(() => ready, app);

        // Three taps within one frame, before the first playset's cards can have come.
        foreach (var tapped in new[] { first, first, other })
        {
            var point = HeadlessInput.CentreOf(tapped.SceneObject);
            app.Host.Input.Enqueue(new PointerMoved(point));
            app.Host.Input.Enqueue(new PointerPressed(point));
            app.Host.Input.Enqueue(new PointerReleased(point));
        }

        // One step takes in all nine queued events. The first block must then be off, as its cards
        // are still being read.
        app.Host.Step();
        Assert.False(first.Interactable);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is WizardViewController, app);
        // Gives a second wizard time to appear, so that the single one found below is not merely
        // the first to arrive.
        app.Host.RunFrames(5);

        var step = Assert.Single(app.Navigation.viewStack, screen => screen is WizardViewController);
        Assert.Equal(PlaysetsTable.LanternRoad, ((WizardViewController)step).CurrentWizard!.GetValueForKey(WizardQualitiesViewController.PlaysetUIDKey));
        // The block is switched on again after a successful start too, not only after a failed
        // one.
        Assert.True(first.Interactable);
    }
}
