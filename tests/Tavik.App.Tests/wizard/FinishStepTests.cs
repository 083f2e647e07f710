/*
 * Checks a wizard made of the finish step alone, with the results of earlier steps preset in its
 * dictionary instead of played. Begin fills in the cards and the qualities chosen from them, or
 * leaves them out to get a plain name entry. Tap and Type act through the host's input and then
 * run a frame, so the checks read the screen after it has reacted.
 */
using Tavik.Data;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.wizard;

/// <summary>The finish step: the name field, the row of the run's cards and the qualities chosen from the tapped one.</summary>
public sealed class FinishStepTests : IDisposable
{
    /// <summary>
    /// Serves as both the field's first text and its placeholder, and does not count as a name:
    /// NEXT stays hidden while it stands there.
    /// </summary>
    private const string Default = "Name your character";
    private static readonly string FinishOnly = WizardRun.Workflow($$"""{ "Screen": "WizardFinishViewController", "SubTitle": "NAME", "KeyData": { "InputFieldText": "{{Default}}", "InputTextKey": "Name" } }""");

    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    private WizardFinishViewController Step => Assert.IsType<WizardFinishViewController>(_app.Navigation.CurrentViewController);

    /// <summary>A run that read the Dawn, the Stag and the Owl: a backstory and a talent from the Dawn, a talent from the Owl, then a signature move from the Dawn.</summary>
    private WizardRun Begin(bool withCards = true)
    {
        var preset = new Dictionary<string, object?>();
        if (withCards)
        {
            _app.On(() => preset["ScannedCards"] = new List<CardData>
            {
                TavikApplication.Instance!.CardLibrary![StoryCard.Dawn]!.CardData,
                TavikApplication.Instance.CardLibrary[StoryCard.Stag]!.CardData,
                TavikApplication.Instance.CardLibrary[StoryCard.Owl]!.CardData,
            });
            // Three lists run in parallel: entry i of each describes the same choice. The card
            // entry is a position in ScannedCards, so 0, 0, 2, 0 gives three qualities to the
            // Dawn, one to the Owl and none to the Stag.
            preset["SelectedQualityValues"] = new List<Quality> { new() { Title = "Born at First Light" }, new() { Title = "Early Riser" }, new() { Title = "Night Eyes" }, new() { Title = "Rekindling" } };
            preset["SelectedQualityTypes"] = new List<string> { "Backstories", "Talents", "Talents", "SignatureMove" };
            preset["SelectedQualityCards"] = new List<int> { 0, 0, 2, 0 };
        }

        return WizardRun.Begin(_app, FinishOnly, preset);
    }

    /// <summary>
    /// Reads the titles from the rows on screen, not from the presets, so it shows what the
    /// selected card really lists.
    /// </summary>
    private List<string> Shown => [.. Step.qualityBlock!.GetComponentsInChildren<QualityController>().Select(row => row.quality!.Title)];

    private void Tap(int card)
    {
        _app.Host.Click(Step.instantiatedCards[card].SceneObject);
        _app.Host.Step();
    }

    private void Type(string text)
    {
        // The click gives the field the focus, and clears it if it still holds the default;
        // without it the text would have nowhere to go.
        _app.Host.Click(Step.inputField!.SceneObject);
        _app.Host.Type(text);
        _app.Host.Step();
    }

    [Fact]
    public void The_field_starts_with_its_default_which_a_tap_clears_and_next_shows_only_for_a_real_name()
    {
        var run = Begin();
        Assert.Equal((Default, Default), (Step.inputField!.Text, Step.inputField.Placeholder));
        Assert.False(run.NextShows);

        Type("Wren");
        Assert.Equal("Wren", Step.inputField.Text);
        Assert.True(run.NextShows);

        // Four presses for the four letters of the name, leaving the field empty.
        for (var i = 0; i < 4; i++)
        {
            _app.Host.PressKey(Key.Backspace);
        }

        _app.Host.Step();
        Assert.False(run.NextShows);

        // Spaces and a tab are text, but not a name, so NEXT must stay hidden.
        _app.Host.Type(" \t ");
        _app.Host.Step();
        Assert.False(run.NextShows);
    }

    [Fact]
    public void A_tap_on_a_field_holding_the_users_text_keeps_it_and_the_name_is_stored_as_typed()
    {
        var run = Begin();
        Type(" Wren ");
        // Moves the focus away, so that the click after it is a fresh tap on a field that already
        // has text.
        _app.Host.PressKey(Key.Tab);
        _app.Host.Click(Step.inputField!.SceneObject);
        _app.Host.Step();
        Assert.Equal(" Wren ", Step.inputField.Text);

        run.WaitForNext();
        run.ClickNext();

        Assert.Equal(1, run.Completions);
        // The blanks at both ends are still there: the name is stored without trimming.
        Assert.Equal(" Wren ", run.Wizard.WizardDictionary["Name"]);
    }

    [Fact]
    public void Cards_turn_face_up_in_turn_and_a_tapped_card_rises_and_shows_what_was_chosen_from_it()
    {
        Begin();
        var started = _app.Host.Clock.Time;
        var cards = Step.instantiatedCards;
        Assert.Equal(3, cards.Count);
        Assert.All(cards, card => Assert.True(card.ShowsBack));

        // The cards turn one after another. Just past 0.8 seconds the first two are done and the
        // third is part of the way; just past 1.05 seconds all three lie face up.
        _app.Host.RunUntil(() => _app.Host.Clock.Time - started > 0.8f, maxFrames: 120);
        Assert.Equal([true, true, false], cards.Select(card => card.FlipAngle is 0));
        Assert.InRange(cards[2].FlipAngle, 0.01f, 179.99f);
        _app.Host.RunUntil(() => _app.Host.Clock.Time - started > 1.05f, maxFrames: 120);
        Assert.All(cards, card => Assert.Equal(0, card.FlipAngle));

        // The first card is selected without a tap, and tapping it again keeps it selected instead
        // of letting it go.
        Assert.Same(cards[0], Step.currentSelection);
        Assert.Equal(["Born at First Light", "Early Riser", "Rekindling"], Shown);
        Tap(0);
        Assert.Equal(Step.selectedOffset, cards[0].SceneObject.LocalPosition);

        Tap(2);
        // Selecting another card moves the earlier one back down, so just one is raised at a time.
        Assert.Equal((Step.baseOffset, Step.selectedOffset), (cards[0].SceneObject.LocalPosition, cards[2].SceneObject.LocalPosition));
        Assert.True(Step.selectedOffset.Y < Step.baseOffset.Y, "The selected card sits higher.");
        Assert.Equal(["Night Eyes"], Shown);
        // The rows here are only for reading: the primary part of each is hidden.
        Assert.All(Step.qualityBlock!.GetComponentsInChildren<QualityController>(), row => Assert.False(row.primary!.SceneObject.ActiveSelf));

        // Nothing was chosen from the Stag, so its list is empty rather than still showing the
        // card before it.
        Tap(1);
        Assert.Empty(Shown);
    }

    [Fact]
    public void Without_cards_the_step_is_a_name_entry()
    {
        var run = Begin(withCards: false);
        // With none of the presets in the dictionary, the step must cope with the missing keys and
        // show an empty row of cards.
        Assert.Empty(Step.instantiatedCards);

        Type("The Long Night");
        run.WaitForNext();
        run.ClickNext();

        Assert.Equal("The Long Night", run.Wizard.WizardDictionary["Name"]);
    }
}
