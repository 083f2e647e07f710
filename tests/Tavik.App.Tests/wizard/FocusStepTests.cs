/*
 * Taps the suit buttons of the focus step and checks the stored suit, the highlighted button, the
 * text shown and the layout. The workflow is the focus step followed by an information step, so
 * that NEXT has somewhere to lead. Pick clicks a button and runs a frame, and Selected then reads
 * the highlights from the scene. The suit is kept in the wizard's dictionary by name, where it can
 * be read after the step has gone.
 */
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>The focus step, its suit buttons tapped through the input layer as a player would.</summary>
public sealed class FocusStepTests
{
    private const string FocusStep = """{ "Screen": "WizardFocusViewController", "SubTitle": "FOCUS" }""";
    private static readonly string FocusThenInfo = WizardRun.Workflow(FocusStep, WizardRun.InfoStep);

    private static WizardFocusViewController Step(AppHost app) => Assert.IsType<WizardFocusViewController>(app.Navigation.CurrentViewController);

    /// <summary>
    /// Finds the button by its place in the scene, so Suit.Gales looks for
    /// "Column/Suits/GalesSuit". Renaming or moving those objects breaks every test here.
    /// </summary>
    private static QualityActionController Button(AppHost app, Suit suit) =>
        Step(app).SceneObject.Find($"Column/Suits/{suit}Suit")!.GetComponent<QualityActionController>()!;

    private static void Pick(WizardRun run, Suit suit)
    {
        run.App.Host.Click(Button(run.App, suit).SceneObject);
        run.App.Host.Step();
    }

    /// <summary>
    /// Reads all four highlights, so a button left lit from an earlier pick shows up as a second
    /// entry. The result follows the order of this array, not the order of the taps.
    /// </summary>
    private static Suit[] Selected(AppHost app) =>
        [.. new[] { Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks }.Where(suit => Button(app, suit).selectedImage!.SceneObject.ActiveSelf)];

    public static TheoryData<Suit, string, string> Suits => new()
    {
        { Suit.Stones, "Suit of Stones", "A Stones suit represent physical strength\u2013constitution, athletics, and endurance. This suit can be useful when physically attacking or performing feats of strength." },
        { Suit.Gales, "Suit of Gales", "Gales represent reactive strength\u2013agility, dexterity, and perception. This suit can be useful for responding quickly and staying aware of a situation." },
        { Suit.Flames, "Suit of Flames", "Flames represent mental strength\u2013intelligence, knowledge, and memory. This suit can be useful for casting spells or recalling information." },
        { Suit.Brooks, "Suit of Brooks", "Brooks represent social strength\u2013charisma, charm, and presence. This suit can be useful when interacting with other characters or demonstrating a powerful personality." },
    };

    [Theory]
    [MemberData(nameof(Suits))]
    public void A_picked_suit_is_stored_by_name_selected_alone_and_told_of_and_NEXT_shows(Suit suit, string title, string description)
    {
        using var app = new AppHost();
        var run = WizardRun.Begin(app, FocusThenInfo);
        // Nothing is picked beforehand: no suit is stored or lit, the title is the prompt, and
        // NEXT waits for a tap.
        Assert.False(run.NextShows);
        Assert.Empty(Selected(app));
        Assert.Null(run.Wizard.GetValueForKey(WizardFocusViewController.FocusSuitKey));
        Assert.Equal(WizardFocusTemplate.PromptTitle, Step(app).titleLabel!.Text);

        Pick(run, suit);
        Assert.True(run.NextShows);
        // The value is the enum's name as a string, not the enum itself, so a reader has to expect
        // "Gales" and not Suit.Gales.
        Assert.Equal(suit.ToString(), run.Wizard.GetValueForKey(WizardFocusViewController.FocusSuitKey));
        Assert.Equal([suit], Selected(app));
        Assert.Equal(title, Step(app).titleLabel!.Text);
        Assert.Equal(description, Step(app).descriptionLabel!.Text);
        Assert.Same(Button(app, suit), Step(app).currentActionController);
    }

    [Fact]
    public void Gales_then_Brooks_leaves_Brooks_alone_picked_and_NEXT_goes_on_with_it()
    {
        using var app = new AppHost();
        var run = WizardRun.Begin(app, FocusThenInfo);
        Pick(run, Suit.Gales);
        Assert.Equal([Suit.Gales], Selected(app));
        // The second pick replaces the first everywhere: in the dictionary, in the highlight and
        // in the text.
        Pick(run, Suit.Brooks);

        Assert.Equal("Brooks", run.Wizard.GetValueForKey("FocusSuit"));
        Assert.Equal([Suit.Brooks], Selected(app));
        Assert.Equal("Suit of Brooks", Step(app).titleLabel!.Text);
        Assert.StartsWith("Brooks represent social strength\u2013charisma", Step(app).descriptionLabel!.Text, StringComparison.Ordinal);
        Assert.True(run.NextShows);

        run.WaitForNext();
        run.ClickNext();
        Assert.IsType<WizardInfoViewController>(app.Navigation.CurrentViewController);
        // Read again after the step has changed, to show that leaving the focus step does not drop
        // the choice.
        Assert.Equal("Brooks", run.Wizard.GetValueForKey("FocusSuit"));
        // The information step starts with NEXT hidden again.
        Assert.False(run.NextShows);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "wizard-focus")]
    [InlineData(DeviceType.Handheld, "wizard-focus-phone")]
    public void The_suits_fit_the_screen_and_a_picked_one_reads_under_them(DeviceType device, string picture)
    {
        using var app = new AppHost(device);
        var run = WizardRun.Begin(app, FocusThenInfo);
        // A suit is picked before measuring because its description is longer text that has to fit
        // below the tiles.
        Pick(run, Suit.Flames);
        app.Save(picture);

        var screen = Step(app).SceneObject.WorldBounds;
        var tiles = new[] { Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks }.Select(suit => Button(app, suit).SceneObject.WorldBounds).ToList();
        // Y grows downwards, so a tile lies inside when its top is not less than the screen's and
        // its bottom is not greater. Touching an edge is allowed.
        Assert.All(tiles, tile => Assert.True(tile.Left >= screen.Left && tile.Right <= screen.Right && tile.Top >= screen.Top && tile.Bottom <= screen.Bottom));
        for (var i = 0; i < tiles.Count; i++)
        {
            // Starting at i + 1 takes each pair once and never a tile with itself: four tiles make
            // six pairs.
            for (var j = i + 1; j < tiles.Count; j++)
            {
                // Two tiles are apart when one ends at or before the start of the other, sideways
                // or up and down. One such direction is enough, and shared edges do not count as
                // overlap.
                var apart = tiles[i].Right <= tiles[j].Left || tiles[j].Right <= tiles[i].Left || tiles[i].Bottom <= tiles[j].Top || tiles[j].Bottom <= tiles[i].Top;
                Assert.True(apart, $"Suit tiles {i} and {j} overlap.");
            }
        }

        var description = Step(app).descriptionLabel!.SceneObject.WorldBounds;
        // The description has to start at or below the lowest tile's bottom edge, which holds
        // whether the tiles stand in one row or in several, and end within the screen.
        Assert.True(description.Top >= tiles.Max(tile => tile.Bottom) && description.Bottom <= screen.Bottom);
    }
}
