/*
 * Seeds the bundled rules or a playset into a test backend, opens the quality list as a user
 * would, and checks rows, details, navigation and row pooling. A test seeds first, then starts the
 * app through SignedIn, which waits for the seasons list, and then OpenRules or a season's
 * glossary brings up the list. Rows, ScrollTo and TapBack read and drive that list through the
 * headless host. The backend is shared by the helpers of one test and outlives the AppHost, which
 * the test disposes itself.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tavik.Backend.Content;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.qualities;

/// <summary>The rules and the glossary in the quality list and details screens, with the bundled content, driven through the input layer.</summary>
public sealed class QualityScreensTests : IDisposable
{
    private const string RulesPath = "tavik_rules/en_us/2019_1";
    private const string Email = "rowan@example.org";

    private readonly TestBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    /// <summary>Writes each path of a file of the bundled content, as the operator's import does; returns the file.</summary>
    private JsonObject SeedBundled(string file)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentSeeder.BundledContentFolder, file)))!.AsObject();
        foreach (var (path, value) in document)
        {
            // A JsonNode can have only one parent, so a clone is handed over and the returned
            // document stays whole for the caller to read.
            _backend.Seed(path, value!.DeepClone());
        }

        return document;
    }

    /// <summary>
    /// The titles come back in the array's order, which is the order the list is expected to show.
    /// </summary>
    private List<string> SeedBundledRules() =>
        SeedBundled("rules.json")[RulesPath]!.AsArray().Select(rule => rule!["Title"]!.GetValue<string>()).ToList();

    /// <summary>The app of a user signed in earlier, on the seasons list.</summary>
    private AppHost SignedIn(DeviceType device = DeviceType.Desktop)
    {
        // The account has to exist on the backend before the host is built, since the app is
        // expected to start already signed in.
        _backend.SignUpEarlier("player", Email, "lanterns");
        var app = new AppHost(device, _backend);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, app);
        return app;
    }

    private static QualityListViewController OpenRules(AppHost app)
    {
        app.On(() => TavikApplication.Instance!.DisplayRules());
        // The rules are read asynchronously, so the list is waited for; the two frames after that
        // let its rows settle before their bounds are read.
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is QualityListViewController, app);
        app.Host.RunFrames(2);
        return (QualityListViewController)app.Navigation.CurrentViewController!;
    }

    /// <summary>
    /// Inactive children are skipped, so a row that is only parked in the container does not count
    /// as shown.
    /// </summary>
    private static List<QualityBlockController> Rows(QualityListViewController list) =>
        list.qualitiesContainer!.Children.Where(row => row.ActiveSelf).Select(row => row.GetComponent<QualityBlockController>()!).ToList();

    /// <summary>
    /// A popped screen can still be on its way out, so one that is being destroyed is left out of
    /// the count.
    /// </summary>
    private static int LiveDepth(AppHost app) => app.Navigation.viewStack.Count(screen => screen.Exists && !screen.SceneObject.IsDestroying);

    /// <summary>Turns the wheel over the list until the row lies wholly inside it.</summary>
    private static void ScrollTo(AppHost app, QualityListViewController list, SceneObject row)
    {
        var view = list.scrollView!.SceneObject;
        // The loop has no end condition of its own: it returns once the row fits, or fails at turn
        // 100. A row taller than the view could not fit and would end in that failure.
        for (var turn = 0; ; turn++)
        {
            // Read afresh on each turn, because the last scroll moved the row.
            var (inside, outside) = (view.WorldBounds, row.WorldBounds);
            if (outside.Top >= inside.Top && outside.Bottom <= inside.Bottom)
            {
                return;
            }

            Assert.True(turn < 100, "The row never scrolled into the list's view.");
            // A row above the view needs the wheel at 1, one below it at -1; the pointer stays
            // over the list's centre so that the list receives the wheel.
            app.Host.Scroll(inside.Center, outside.Top < inside.Top ? 1 : -1);
        }
    }

    private static void TapBack(AppHost app)
    {
        // The tap lands on the label's parent, the object that holds the button's text.
        app.Host.Click(app.Navigation.navBar!.leftButtonLabel!.SceneObject.Parent!);
        app.Host.RunFrames(2);
    }

    public static TheoryData<DeviceType, string> Devices => new()
    {
        { DeviceType.Desktop, "rules-list" },
        { DeviceType.Handheld, "rules-list-phone" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_rules_list_shows_every_bundled_rule_in_order_whole_from_the_top_under_BACK(DeviceType device, string picture)
    {
        var titles = SeedBundledRules();
        using var app = SignedIn(device);

        var list = OpenRules(app);
        app.Save(picture);

        var bar = app.Navigation.navBar!;
        Assert.Equal("RULES", bar.middleLabel!.Text);
        Assert.Equal("BACK", bar.leftButtonLabel!.Text);
        Assert.True(bar.leftButtonLabel.SceneObject.ActiveInHierarchy);
        var rows = Rows(list);
        Assert.Equal(titles, rows.Select(row => row.title!.Text));
        // Every title is drawn in full, on a phone too: none is cut short with an ellipsis.
        Assert.All(rows, row => Assert.Equal(row.title!.Text, string.Join(" ", row.title.LinesFor(row.title.SceneObject.RectSize))));
        Assert.Equal(Vector2.Zero, list.scrollView!.Offset);
        Assert.True(list.scrollView.MaxOffset.Y > 0, "The rules fit on one screen; the list was meant to scroll.");
        // At offset zero the first row must start at or below the view's top edge, so it is not
        // cut off there.
        Assert.True(rows[0].SceneObject.WorldBounds.Top >= list.scrollView.SceneObject.WorldBounds.Top);
        Assert.False(list.emptyNote!.ActiveSelf);
    }

    [Fact]
    public void A_row_far_down_opens_its_details_with_line_breaks_and_BACK_goes_back_one_screen_at_a_time()
    {
        var titles = SeedBundledRules();
        // Array indices end at Count - 1, so Count is the next free one: after ten rules, 0 to 9,
        // this becomes 10 and the last row. The verbatim string stores a backslash and an n, not a
        // line break, and the screens have to turn that pair into one.
        _backend.Seed($"{RulesPath}/{titles.Count}", new Dictionary<string, object>
        {
            ["Title"] = "Ending a Session",
            ["Details"] = @"Mark what changed.\nThen put the cards away.",
        });
        using var app = SignedIn();
        var list = OpenRules(app);
        // The rules list is the one screen above the seasons list, so one less is the depth to
        // return to at the end.
        var seasonsDepth = LiveDepth(app) - 1;
        var last = Rows(list)[^1];
        Assert.Equal("Ending a Session", last.title!.Text);
        // The row's summary stops at the first line break, while the details screen shows both
        // lines.
        Assert.Equal("Mark what changed.", last.summary!.Text);

        ScrollTo(app, list, last.SceneObject);
        // Kept so that BACK can be shown to return to the same scroll position, not to the top.
        var place = list.scrollView!.Offset;
        app.Host.Click(last.SceneObject);
        app.Host.RunFrames(2);

        var details = Assert.IsType<QualityDetailsViewController>(app.Navigation.CurrentViewController);
        Assert.Equal("Ending a Session", details.title!.Text);
        Assert.Equal("Mark what changed.\nThen put the cards away.", details.details!.Text);
        Assert.Equal(["Mark what changed.", "Then put the cards away."], details.details.LinesFor(details.details.SceneObject.RectSize));
        // Seasons list, rules list and details: the details are pushed on top and the rules list
        // stays alive beneath.
        Assert.Equal(seasonsDepth + 2, LiveDepth(app));
        Assert.Equal("BACK", app.Navigation.navBar!.leftButtonLabel!.Text);

        TapBack(app);
        Assert.Same(list, app.Navigation.CurrentViewController);
        Assert.False(details.Exists);
        Assert.Equal(seasonsDepth + 1, LiveDepth(app));
        Assert.Equal(place, list.scrollView.Offset);
        Assert.Equal("BACK", app.Navigation.navBar.leftButtonLabel.Text);

        // Single also fails if two rows carry this title, which would mean rows were repeated on
        // the way back.
        var suits = Rows(list).Single(row => row.title!.Text == "The Four Suits");
        Assert.Equal("Everything a character attempts falls under one of four suits.", suits.summary!.Text);
        ScrollTo(app, list, suits.SceneObject);
        app.Host.Click(suits.SceneObject);
        app.Host.RunFrames(2);
        var paragraphs = Assert.IsType<QualityDetailsViewController>(app.Navigation.CurrentViewController);
        Assert.StartsWith("Everything a character attempts falls under one of four suits.\n\nStones:", paragraphs.details!.Text);
        app.Save("rule-details");

        TapBack(app);
        TapBack(app);
        Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);
        Assert.Equal(seasonsDepth, LiveDepth(app));
        Assert.False(list.Exists);
        // BACK leaves with the list; the seasons list does not inherit it.
        Assert.Equal("", app.Navigation.navBar.leftButtonLabel.Text);
        // Clearing the text alone would leave an invisible button that still acts, so the action
        // has to go as well.
        Assert.Null(app.Navigation.navBar.leftButtonAction);
        Assert.True(app.Navigation.navBar.rightButtonLabel!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_the_list_by_a_row_scrolls_it_and_opens_nothing()
    {
        SeedBundledRules();
        using var app = SignedIn(DeviceType.Handheld);
        var list = OpenRules(app);
        var row = Rows(list)[2].SceneObject.WorldBounds;

        // Y grows downwards, so subtracting 300 drags the row up and moves the list on towards its
        // end.
        app.Host.Drag(row.Center, row.Center - new Vector2(0, 300));
        app.Host.RunFrames(2);

        Assert.Same(list, app.Navigation.CurrentViewController);
        // Up to the drag threshold may be used up before the drag begins, so the list may fall
        // short of 300 by that much and no more.
        Assert.True(list.scrollView!.Offset.Y >= 300 - InputSystem.DragThreshold, $"the list scrolled only {list.scrollView.Offset.Y}");
    }

    [Fact]
    public void The_glossary_of_a_bundled_playset_lists_its_keywords_under_the_playsets_title()
    {
        var playset = SeedBundled("lantern-road/playset.json");
        // Expected order is by key in ordinal comparison, not by title and not by the order in the
        // file, so the properties are sorted before their titles are taken.
        var keywords = playset["playsets_keywords/lantern-road"]!.AsObject()
            .OrderBy(keyword => keyword.Key, StringComparer.Ordinal)
            .Select(keyword => keyword.Value!["Title"]!.GetValue<string>())
            .ToList();
        using var app = SignedIn();

        // The season is built in memory with only its playset's UID, which is what the glossary's
        // title and keywords are found by.
        app.On(new Season("-glossary-season") { PlaysetUID = "lantern-road" }.PresentGlossary);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is QualityListViewController, app);
        var list = (QualityListViewController)app.Navigation.CurrentViewController!;
        app.Save("glossary");

        Assert.Equal("The Lantern Road", app.Navigation.navBar!.middleLabel!.Text);
        Assert.Equal(keywords, Rows(list).Select(row => row.title!.Text));
    }

    [Fact]
    public void A_rules_read_that_fails_opens_an_empty_list_that_says_so()
    {
        SeedBundledRules();
        // Only signed-in users may read the rules: on a signed-out device the read is refused.
        using var app = new AppHost(backend: _backend);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController, app);
        // Null means no answer yet, so the wait below can tell a refused read from one still under
        // way.
        bool? read = null;
        app.On(() => TavikApplication.Instance!.backendManager!.GetRules((success, _) => read = success));
        AppHost.RunAllUntil(() => read is not null, app);
        Assert.False(read);

        // The refusal was proved directly above; the same read made for the screen must still open
        // it.
        var list = OpenRules(app);

        Assert.Empty(Rows(list));
        Assert.Empty(list.spawnedQualities);
        Assert.True(list.emptyNote!.ActiveInHierarchy);
    }

    [Fact]
    public void Refreshing_the_list_replaces_its_rows_with_rows_from_the_pool()
    {
        SeedBundledRules();
        using var app = SignedIn();
        var list = OpenRules(app);
        // Rebuilt from the rows on show with titles only, which is as much as the comparisons
        // below look at.
        var rules = Rows(list).Select(row => new Quality { Title = row.title!.Text }).ToList();
        // The controllers of the first filling, against which the last filling is checked for
        // reuse.
        var made = list.spawnedQualities.ToHashSet();

        app.On(() => list.Refresh(rules));
        app.Host.RunFrames(1);
        Assert.Equal(rules.Select(rule => rule.Title), Rows(list).Select(row => row.title!.Text));
        // Counts the children, active or not, so replaced rows must have left the container and
        // not just been hidden.
        Assert.Equal(rules.Count, list.qualitiesContainer!.Children.Count);

        app.On(() => list.Refresh(rules.Take(3)));
        app.Host.RunFrames(1);
        Assert.Equal(rules.Take(3).Select(rule => rule.Title), Rows(list).Select(row => row.title!.Text));
        Assert.Equal(3, list.qualitiesContainer.Children.Count);

        app.On(list.ClearQualities);
        // No frame runs in between: clearing must empty the container at once.
        Assert.Empty(list.qualitiesContainer.Children);
        Assert.Empty(list.spawnedQualities);

        app.On(() => list.Refresh(rules));
        Assert.Equal(rules.Count, list.spawnedQualities.Count);
        // The rows in use must all come from the first set, so filling the list again after
        // clearing it made no new ones.
        Assert.Subset(made, list.spawnedQualities.ToHashSet());
    }
}
