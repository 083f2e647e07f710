/*
 * Drives two card steps in a row to check how they draw, scan, refuse and store cards, and what
 * the second step inherits from the first. Begin sets camera availability and the optional deck,
 * which together decide whether the step draws at once, asks the user or only scans. Found stands
 * in for the camera by reporting a card number straight to the session. The deck, the choice of
 * cards and the list of cards taken live in the wizard's dictionary, and that is how they pass
 * from one step to the next.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>The card step, physical and digital, driven through the bar and the dialogs as a user would.</summary>
public sealed class CardStepTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    private static string CardStep(string key) => $$"""{ "Screen": "WizardCardViewController", "SubTitle": "{{key.ToUpperInvariant()}}", "KeyData": { "ScannedCardKey": "{{key}}" } }""";

    /// <summary>
    /// Two card steps show what carries over between them. The information step at the end gives
    /// the second one somewhere to go on NEXT, so its stored card can be read.
    /// </summary>
    private static readonly string TwoCards = WizardRun.Workflow(CardStep("FirstCard"), CardStep("SecondCard"), WizardRun.InfoStep);

    /// <summary>
    /// Looked up anew on each use, so after NEXT it means the second step. It fails if the wizard
    /// is on any other screen.
    /// </summary>
    private WizardCardViewController Step => Assert.IsType<WizardCardViewController>(_app.Navigation.CurrentViewController);

    private TavikARSession Session => TavikApplication.Instance!.ARSession!;

    private WizardRun Begin(bool camera, StoryCardDeck? deck)
    {
        // Set before the run begins, because the first step reads it on opening to choose between
        // drawing and asking.
        _app.On(() => Session.IsCameraAvailable = camera);
        var preset = new Dictionary<string, object?>();
        // Without a deck the key is left out altogether, which makes the step scan without asking.
        if (deck is not null)
        {
            preset[WizardCardViewController.DigitalDeckKey] = deck;
        }

        return WizardRun.Begin(_app, TwoCards, preset);
    }

    private void Found(int number)
    {
        // Goes through the session like a real detection, so a card is seen only by a step that is
        // tracking. The frame after it lets the screen catch up.
        _app.On(() => Session.CardTargetFound(number));
        _app.Host.Step();
    }

    [Fact]
    public void Without_a_camera_digital_cards_are_drawn_at_once_and_each_step_takes_the_card_it_last_showed()
    {
        // The test keeps its own reference, since the steps take cards out of this very object and
        // its count tells what was taken.
        var deck = new StoryCardDeck();
        var run = Begin(camera: false, deck);
        Assert.Null(_app.Navigation.ModalViewController);
        _app.Save("wizard-card-before-flip");
        // The card starts with its back up and is turned over in the frames that follow.
        Assert.True(Step.cardModel!.ShowsBack);

        _app.Host.RunFrames(60);
        _app.Save("wizard-card-drawn");
        Assert.Equal(0, Step.cardModel.FlipAngle);
        Assert.Equal(WizardCardViewController.DrawnText, Step.scanningStatusLabel!.Text);
        Assert.Equal(WizardCardViewController.ReshuffleCaption, run.Bar.leftButtonLabel!.Text);
        Assert.True(run.NextShows);
        Assert.Equal(1, _app.Host.Device.VibrationCount);
        Assert.False(Session.IsTracking);

        // RESHUFFLE shows other cards of the deck; only the one shown last is taken.
        for (var time = 0; time < 3; time++)
        {
            _app.Host.Click(run.Bar.leftNavigationButton!);
            _app.Host.Step();
        }
        var first = Step.currentScannedCard!;
        // One draw and three reshuffles have shown four cards, yet the deck still holds all 22:
        // showing a card does not remove it.
        Assert.Equal(22, deck.ToList().Count);
        run.WaitForNext();
        run.ClickNext();

        // Only NEXT takes the card out, leaving 21, and the second step's NEXT leaves 20.
        Assert.Equal(21, deck.ToList().Count);
        Assert.DoesNotContain(StoryCardDeck.StoryCardForIndex(first.Number), deck.ToList());
        Assert.Same(first, run.Wizard.GetValueForKey("FirstCard"));
        Assert.Equal([first], Assert.IsType<List<CardData>>(run.Wizard.GetValueForKey(WizardCardViewController.ScannedCardsKey)));

        // The second step draws from what is left, without asking again.
        Assert.Null(_app.Navigation.ModalViewController);
        var second = Step.currentScannedCard!;
        Assert.NotEqual(first.Number, second.Number);
        run.WaitForNext();
        run.ClickNext();
        Assert.Equal(20, deck.ToList().Count);
        // Each step adds its card at the end of the shared list, so the order is the order of the
        // steps.
        Assert.Equal([first, second], (List<CardData>)run.Wizard.GetValueForKey(WizardCardViewController.ScannedCardsKey)!);
    }

    [Fact]
    public void With_a_camera_the_user_is_asked_once_and_digital_draws_as_without_one()
    {
        var run = Begin(camera: true, new StoryCardDeck());
        var dialog = Assert.IsType<DialogController>(_app.Navigation.ModalViewController);
        _app.Save("wizard-card-question");
        Assert.Equal(WizardCardViewController.ChoiceTitle, dialog.titleText!.Text);
        Assert.Equal(["PHYSICAL", "DIGITAL"], dialog.buttonActions.Select(action => action.title));

        _app.Host.Click(dialog.Button("DIGITAL"));
        _app.Host.Step();

        Assert.Equal(WizardCardViewController.DrawnText, Step.scanningStatusLabel!.Text);
        // The answer is kept in the wizard's dictionary, where the second step finds it and opens
        // no dialog of its own.
        Assert.Equal(WizardCardViewController.Digital, run.Wizard.GetValueForKey(WizardCardViewController.ChoseCardsKey));
        run.WaitForNext();
        run.ClickNext();
        Assert.Null(_app.Navigation.ModalViewController);
    }

    [Fact]
    public void Physical_cards_are_scanned_a_card_taken_before_is_refused_and_rescan_looks_again()
    {
        var run = Begin(camera: true, new StoryCardDeck());
        _app.Host.Click(Assert.IsType<DialogController>(_app.Navigation.ModalViewController).Button("PHYSICAL"));
        _app.Host.Step();
        Assert.Equal(WizardCardViewController.LookingText, Step.scanningStatusLabel!.Text);
        Assert.True(Session.IsTracking);
        // A desktop's camera faces the user.
        Assert.False(Session.WithBackCamera);
        Assert.False(run.NextShows);

        Found(5);
        Assert.Equal(WizardCardViewController.FoundText, Step.scanningStatusLabel.Text);
        Assert.Equal(WizardCardViewController.RescanCaption, run.Bar.leftButtonLabel!.Text);
        // Accepting a card ends tracking, and RESCAN is what starts it again.
        Assert.False(Session.IsTracking);
        Assert.True(run.NextShows);

        // RESCAN hides NEXT until a card is accepted again.
        _app.Host.Step();
        _app.Host.Click(run.Bar.leftNavigationButton!);
        _app.Host.Step();
        Assert.False(run.NextShows);
        Assert.True(Session.IsTracking);
        // The same card is accepted again after RESCAN, because it counts as taken only once NEXT
        // has stored it.
        Found(5);
        run.WaitForNext();
        run.ClickNext();

        // The second step asks nothing and refuses the card the first one took, and a challenge card.
        Assert.Null(_app.Navigation.ModalViewController);
        Found(5);
        Assert.Equal(WizardCardViewController.RefusedText, Step.scanningStatusLabel!.Text);
        Assert.False(run.NextShows);
        Assert.True(Session.IsTracking);
        // The challenge card is passed directly to the step as card data, since Found reports a
        // card by number.
        _app.On(() => Step.CardFound(TavikApplication.Instance!.CardLibrary!.ChallengeCards[Suit.Gales]));
        Assert.Equal(WizardCardViewController.RefusedText, Step.scanningStatusLabel.Text);
        Assert.True(Session.IsTracking);

        Found(6);
        Assert.Equal(WizardCardViewController.FoundText, Step.scanningStatusLabel.Text);
        run.WaitForNext();
        run.ClickNext();
        // The refused cards left no trace in the list: only the two accepted ones, 5 and 6, are
        // there.
        Assert.Equal([5, 6], ((List<CardData>)run.Wizard.GetValueForKey(WizardCardViewController.ScannedCardsKey)!).Select(card => card.Number));
    }

    [Fact]
    public void Without_a_deck_the_step_scans_physical_cards_without_asking()
    {
        var run = Begin(camera: true, deck: null);

        Assert.Null(_app.Navigation.ModalViewController);
        Assert.Equal(WizardCardViewController.LookingText, Step.scanningStatusLabel!.Text);
        Assert.True(Session.IsTracking);

        // Cancelling leaves the camera off.
        run.ClickCancel();
        // CANCEL only opens a question, and the run ends once YES is clicked.
        _app.Host.Click(Assert.IsType<DialogController>(_app.Navigation.ModalViewController).Button("YES"));
        _app.Host.Step();
        Assert.False(Session.IsTracking);
        Assert.Equal(1, run.Cancels);
    }

    [Fact]
    public void A_second_card_found_during_the_flip_does_not_start_another()
    {
        Begin(camera: true, deck: null);
        Found(2);
        // Twenty frames stop the turn part of the way, and the range check makes sure of it: at 0
        // the turn would be over and the rest would prove nothing.
        _app.Host.RunFrames(20);
        var angle = Step.cardModel!.FlipAngle;
        Assert.InRange(angle, 1, 179);

        _app.On(() => Step.FlipCardModel());
        _app.Host.Step();

        // The angle runs down towards 0, the face. A flip begun anew would have put it back up, so
        // a smaller angle shows that the first turn simply went on.
        Assert.True(Step.cardModel.FlipAngle < angle);
        _app.Host.RunFrames(60);
        Assert.Equal(0, Step.cardModel.FlipAngle);
    }
}
