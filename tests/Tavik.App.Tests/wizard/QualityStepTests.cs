/*
 * Drives the wizard's quality step by clicks over a playset seeded in a test backend, and checks
 * which rows it offers and what it writes into the wizard's dictionary. The constructor seeds the
 * player, the playset and its two cards before the app host is built on that backend. A test
 * writes its steps with QualityStep, starts them with Begin, selects with Pick and moves on
 * through the WizardRun. Step and Rows look at the current screen on each use, so they follow the
 * run from one step to the next.
 */
using Brassel.Tavik.Core.Settings;
using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>The quality step on a small playset of two cards, the card read earlier preset in the run, driven by clicks.</summary>
public sealed class QualityStepTests : IDisposable
{
    /// <summary>
    /// Part of the seeded paths and also the run's preset "PlaysetUID"; the two must agree for the
    /// step to find the cards.
    /// </summary>
    private const string PlaysetUID = "-two-cards";

    /// <summary>The Dawn offers two talents and a backstory and no flaw; the Stag two talents.</summary>
    private const string Dawn = """
        { "Title": "The Dawn", "Details": "Beginnings.",
          "Talents": [ { "Title": "Early Riser", "Details": "Up before the birds." }, { "Title": "Lamplighter", "Details": "Every wick catches." } ],
          "Backstories": [ { "Title": "Born at First Light", "Details": "A lucky child.", "Tags": ["BROOKS"] } ] }
        """;

    /// <summary>
    /// The order of the talents matters, because tests pick rows by index: with both cards offered,
    /// Fleet Foot is row 3.
    /// </summary>
    private const string Stag = """
        { "Title": "The Stag", "Details": "Pride.",
          "Talents": [ { "Title": "Antler Crown", "Details": "Nobody pushes past you." }, { "Title": "Fleet Foot", "Details": "Gone before the shout." } ] }
        """;

    private readonly RecordingLog _log = new();
    private readonly TestBackend _backend = new();
    private readonly AppHost _app;

    public QualityStepTests()
    {
        _backend.SignUpEarlier("rowan", "rowan@example.org", "lanterns-rowan");
        _backend.Seed("playsets/en_us/" + PlaysetUID, new Dictionary<string, object> { ["title"] = "Two Cards" });
        // The last segment of the path tells the cards apart: 0 for the Dawn, 1 for the Stag.
        _backend.SeedJson($"playsets_cards/{PlaysetUID}/0", Dawn);
        _backend.SeedJson($"playsets_cards/{PlaysetUID}/1", Stag);
        _app = new AppHost(backend: _backend, player: "rowan", log: _log);
        _app.Host.RunFrames(2);
    }

    public void Dispose()
    {
        // The app goes first, because it runs on the backend.
        _app.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Builds one step as JSON. The doubled braces are filled in and the single ones are JSON. The
    /// card key names the dictionary entry the step reads, the index key the one it writes the
    /// card's index to. The list flag is sent as "YES" or "NO", since KeyData values must be text.
    /// </summary>
    private static string QualityStep(string type, string cardKey = "Card", bool toList = true, string index = "CardIndex") =>
        $$"""{ "Screen": "WizardQualitiesViewController", "SubTitle": "{{type.ToUpperInvariant()}}", "KeyData": { "ScannedCardKey": "{{cardKey}}", "QualityType": "{{type}}", "CardIndexKey": "{{index}}", "WriteQualityToList": "{{(toList ? "YES" : "NO")}}" } }""";

    private WizardQualitiesViewController Step => Assert.IsType<WizardQualitiesViewController>(_app.Navigation.CurrentViewController);

    private List<QualityController> Rows => [.. Step.qualityList!.GetComponentsInChildren<QualityController>()];

    /// <summary>
    /// Goes through the app's static instance, so it needs a built host; callers run it inside
    /// _app.On.
    /// </summary>
    private static CardData Card(StoryCard card) => TavikApplication.Instance!.CardLibrary![card]!.CardData;

    /// <summary>
    /// Starts a run and returns once the first step has something to show. A null card or playset
    /// leaves its key out of the preset altogether, which is how the tests get a step with no card
    /// to read.
    /// </summary>
    private WizardRun Begin(string workflow, StoryCard? card = StoryCard.Dawn, string? playset = PlaysetUID, IReadOnlyDictionary<string, object?>? more = null)
    {
        var preset = new Dictionary<string, object?>();
        _app.On(() =>
        {
            if (card is { } shown)
            {
                preset["Card"] = Card(shown);
            }
        });
        if (playset is not null)
        {
            preset["PlaysetUID"] = playset;
        }

        // Applied last, so an entry here replaces a card or playset set above under the same key.
        foreach (var (key, value) in more ?? new Dictionary<string, object?>())
        {
            preset[key] = value;
        }

        var run = WizardRun.Begin(_app, workflow, preset);
        // A step shows either rows or its note, so waiting for both kinds lets the empty cases
        // return without using up all 600 frames.
        _app.Host.RunUntil(() => Rows.Count > 0 || Step.noteLabel!.SceneObject.ActiveSelf, maxFrames: 600);
        return run;
    }

    /// <summary>
    /// Toggles a row: a click selects it, and a second click on the same row deselects it.
    /// </summary>
    private void Pick(QualityController row)
    {
        _app.Host.Click(row.primary!.SceneObject);
        _app.Host.Step();
    }

    /// <summary>
    /// The type check is exact, so this also fails when the entry is missing or holds a single
    /// Quality instead of a list.
    /// </summary>
    private static List<string> Titles(object? qualities) => [.. Assert.IsType<List<Quality>>(qualities).Select(quality => quality.Title)];

    [Fact]
    public void Picking_a_second_row_deselects_the_first_and_the_second_is_recorded_with_its_card()
    {
        var run = Begin(WizardRun.Workflow(QualityStep("Talents", toList: false), WizardRun.InfoStep));
        Assert.Equal(["Early Riser", "Lamplighter"], Rows.Select(row => row.quality!.Title));
        Assert.False(run.NextShows);

        Pick(Rows[0]);
        run.WaitForNext();
        Pick(Rows[1]);

        Assert.Equal([false, true], Rows.Select(row => row.selected));
        // Checked before any further wait: moving the selection from one row to another must leave
        // NEXT showing.
        Assert.True(run.NextShows);
        run.WaitForNext();
        run.ClickNext();
        var result = run.Wizard.WizardDictionary;
        // With the list flag at "NO" the entry under "Talents" is the Quality itself. The three
        // "SelectedQuality" entries are lists even so, and run in parallel: here Lamplighter,
        // "Talents" and card 0.
        Assert.Equal("Lamplighter", Assert.IsType<Quality>(result["Talents"]).Title);
        Assert.Equal(["Lamplighter"], Titles(result["SelectedQualityValues"]));
        Assert.Equal(["Talents"], Assert.IsType<List<string>>(result["SelectedQualityTypes"]));
        Assert.Equal([0], Assert.IsType<List<int>>(result["SelectedQualityCards"]));
        Assert.Equal(0, result["CardIndex"]);
    }

    [Fact]
    public void Deselecting_the_only_selected_row_hides_next()
    {
        var run = Begin(WizardRun.Workflow(QualityStep("Talents"), WizardRun.InfoStep));
        Pick(Rows[0]);
        run.WaitForNext();

        Pick(Rows[0]);

        Assert.False(Rows[0].selected);
        Assert.False(run.NextShows);
    }

    [Fact]
    public void Two_talent_steps_on_one_card_never_offer_the_first_choice_again_and_list_both_in_order()
    {
        var run = Begin(WizardRun.Workflow(QualityStep("Talents"), QualityStep("Talents")));
        // Takes the second row first, so the final lists prove the order of choice, not the order
        // on the card.
        Pick(Rows[1]);
        run.WaitForNext();
        run.ClickNext();
        // Begin waited only for the first step's rows; the second step has to fill its own.
        _app.Host.RunUntil(() => Rows.Count > 0, maxFrames: 120);

        Assert.Equal(["Early Riser"], Rows.Select(row => row.quality!.Title));
        Pick(Rows[0]);
        run.WaitForNext();
        run.ClickNext();

        Assert.Equal(1, run.Completions);
        Assert.Equal(["Lamplighter", "Early Riser"], Titles(run.Wizard.WizardDictionary["Talents"]));
        Assert.Equal(["Lamplighter", "Early Riser"], Titles(run.Wizard.WizardDictionary["SelectedQualityValues"]));
    }

    [Fact]
    public void A_failed_completion_and_a_second_next_record_the_choice_once()
    {
        var run = Begin(WizardRun.Workflow(QualityStep("Talents")));
        // The launcher now reports a failure, which keeps the user on this step with its rows
        // still there to pick.
        run.FailCompletion = true;
        Pick(Rows[0]);
        run.WaitForNext();
        run.ClickNext();
        Assert.Equal(1, run.Completions);

        run.FailCompletion = false;
        Pick(Rows[1]);
        run.WaitForNext();
        run.ClickNext();

        Assert.Equal(2, run.Completions);
        var result = run.Wizard.WizardDictionary;
        // The second NEXT replaces what the first one recorded. Had it appended, the lists would
        // read Early Riser, Lamplighter.
        Assert.Equal(["Lamplighter"], Titles(result["Talents"]));
        Assert.Equal(["Lamplighter"], Titles(result["SelectedQualityValues"]));
        Assert.Equal(["Talents"], Assert.IsType<List<string>>(result["SelectedQualityTypes"]));
        Assert.Single(Assert.IsType<List<int>>(result["SelectedQualityCards"]));
    }

    [Fact]
    public void A_step_over_the_runs_cards_offers_each_cards_qualities_under_its_name()
    {
        List<CardData> cards = [];
        _app.On(() => cards = [Card(StoryCard.Dawn), Card(StoryCard.Stag)]);
        var run = Begin(WizardRun.Workflow(QualityStep("Talents", cardKey: "ScannedCards", toList: false)), card: null, more: new Dictionary<string, object?> { ["ScannedCards"] = cards });

        // Two talents from each card in the order of the list, so rows 0 and 1 belong to the Dawn
        // and rows 2 and 3 to the Stag.
        Assert.Equal(["Early Riser", "Lamplighter", "Antler Crown", "Fleet Foot"], Rows.Select(row => row.quality!.Title));
        Assert.Equal(["THE DAWN", "THE STAG"], Step.qualityList!.Children.Where(child => child.Name == "CardHeading").Select(heading => heading.GetComponent<Tavik.Engine.UI.Label>()!.Text));
        Pick(Rows[3]);
        run.WaitForNext();
        run.ClickNext();

        Assert.Equal("Fleet Foot", Assert.IsType<Quality>(run.Wizard.WizardDictionary["Talents"]).Title);
        // Row 3 lies under the second card, hence index 1.
        Assert.Equal(1, run.Wizard.WizardDictionary["CardIndex"]);
    }

    /// <summary>
    /// Each row gives the quality type, the card, the playset and the note expected.
    /// </summary>
    public static TheoryData<string, StoryCard?, string?, string> Empty => new()
    {
        // The Dawn has no flaw to offer.
        { "Flaws", StoryCard.Dawn, PlaysetUID, "THERE IS NO FLAW LEFT TO CHOOSE ON THIS CARD." },
        { "Talents", null, PlaysetUID, "THIS STEP HAS NO CARD TO READ." },
        { "Talents", StoryCard.Dawn, null, "THIS STEP HAS NO CARD TO READ." },
        // A playset with no cards to read, as one read while offline.
        { "Talents", StoryCard.Dawn, "-no-such-playset", WizardQualitiesViewController.UnreadableNote },
    };

    [Theory]
    [MemberData(nameof(Empty))]
    public void A_step_with_nothing_to_offer_says_so_and_never_completes(string type, StoryCard? card, string? playset, string note)
    {
        var run = Begin(WizardRun.Workflow(QualityStep(type), WizardRun.InfoStep), card, playset);
        // Begin returns as soon as the note shows; these frames give a late row or a late NEXT the
        // time to appear.
        _app.Host.RunFrames(30);

        Assert.Empty(Rows);
        Assert.False(run.NextShows);
        Assert.Equal(note, Step.noteLabel!.Text);
        var warned = _log.Messages.Contains(WizardQualitiesViewController.MissingWarning);
        // Only a card or playset that could not be read is worth a warning. A card that was read
        // and has no flaw is an ordinary outcome, so that row expects none.
        Assert.Equal(note != "THERE IS NO FLAW LEFT TO CHOOSE ON THIS CARD.", warned);
    }
}
