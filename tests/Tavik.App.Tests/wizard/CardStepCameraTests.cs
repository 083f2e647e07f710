/*
 * Plays generated videos of cards through the AR session's camera and checks what the card step
 * shows and stores. A test must have the camera available before the wizard begins, because that
 * is when the step decides whether to ask for physical or digital cards. Physical does this setup
 * and answers the dialog, after which the tests run frames until the status text or the preview
 * changes. The video source also counts its open clips, which shows whether the camera was let go.
 */
using Tavik.App.Tests.cards;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>
/// The card step on the physical path with a real camera source — a video of cards written here —
/// driven as a user would: the camera's picture while it looks, the card found, and a challenge
/// card refused.
/// </summary>
public sealed class CardStepCameraTests : IDisposable
{
    private readonly CardVideos _videos = new(seed: 71);

    public void Dispose() => _videos.Dispose();

    /// <summary>
    /// In this raw string single braces are plain JSON and only doubled ones are filled in: "Theme"
    /// gives the subtitle "THEME" and the card key "Theme".
    /// </summary>
    private static string CardStep(string key) => $$"""{ "Screen": "WizardCardViewController", "SubTitle": "{{key.ToUpperInvariant()}}", "KeyData": { "ScannedCardKey": "{{key}}" } }""";

    private static TavikARSession Session => TavikApplication.Instance!.ARSession!;

    private static WizardCardViewController Step(AppHost app) => Assert.IsType<WizardCardViewController>(app.Navigation.CurrentViewController);

    /// <summary>A run of one card step with a digital deck on offer and the video as the camera, PHYSICAL chosen.</summary>
    private WizardRun Physical(AppHost app, string video)
    {
        app.On(() => Session.UseCamera("test camera", _videos.Counted(video), mirror: false));
        // Availability does not come at once with UseCamera. Beginning the run too early would
        // make the step draw digital cards, with no dialog to click below.
        AppHost.RunAllUntil(() => Session.IsCameraAvailable, app);
        var run = WizardRun.Begin(app, WizardRun.Workflow(CardStep("Theme"), WizardRun.InfoStep),
            new Dictionary<string, object?> { [WizardCardViewController.DigitalDeckKey] = new StoryCardDeck() });
        app.Host.Click(Assert.IsType<DialogController>(app.Navigation.ModalViewController).Button("PHYSICAL"));
        app.Host.Step();
        return run;
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void The_camera_shows_while_looking_and_stays_beside_the_card_found(DeviceType device, string suffix)
    {
        using var app = new AppHost(device);
        // Card 14 comes second in the clip, so the step is still looking when the first checks
        // run.
        var run = Physical(app, _videos.Write("scene.avi", (-1, 30), (14, 40)));
        var step = Step(app);
        Assert.Equal(WizardCardViewController.LookingText, step.scanningStatusLabel!.Text);
        Assert.True(step.cameraFrame!.ActiveSelf);
        Assert.True(Session.IsTracking);
        Assert.False(run.NextShows);

        // The looking text is up before the first picture has arrived, so the preview has to be
        // waited for separately.
        AppHost.RunAllUntil(() => step.cameraPreview!.Texture is not null, app);
        app.Save($"wizard-card-camera-looking{suffix}");

        AppHost.RunAllUntil(() => step.scanningStatusLabel.Text == WizardCardViewController.FoundText, app);
        // Gives the card time to finish turning, so that the picture shows its face and the flip
        // angle below is 0.
        app.Host.RunFrames(60);
        app.Save($"wizard-card-camera-found{suffix}");
        Assert.Equal(14, step.currentScannedCard!.Number);
        Assert.Equal(WizardCardViewController.RescanCaption, run.Bar.leftButtonLabel!.Text);
        Assert.Equal(0, step.cardModel!.FlipAngle);
        Assert.True(run.NextShows);
        // Found: the camera is off, its last picture stays beside the card.
        Assert.Equal(0, _videos.OpenNow);
        Assert.NotNull(step.cameraPreview!.Texture);

        run.WaitForNext();
        run.ClickNext();
        // The card is looked up under the key that CardStep put in the workflow, which shows that
        // NEXT stored it.
        Assert.Equal(14, Assert.IsType<CardData>(run.Wizard.GetValueForKey("Theme")).Number);
    }

    [Fact]
    public void A_challenge_card_is_refused_on_the_physical_path_and_the_step_looks_on()
    {
        using var app = new AppHost();
        Physical(app, _videos.Write("challenge.avi", (25, 40), (-1, 10)));
        var step = Step(app);

        AppHost.RunAllUntil(() => step.scanningStatusLabel!.Text == WizardCardViewController.RefusedText, app);
        // A refused card still becomes the current scanned card, so that property alone does not
        // mean a card was accepted; the status text and the tracking state tell the two apart.
        Assert.Equal(("Challenge", "Brooks"), (step.currentScannedCard!.Group, step.currentScannedCard.Tag));
        Assert.True(Session.IsTracking);
        Assert.True(step.cameraFrame!.ActiveSelf);
    }

    [Fact]
    public void Digital_cards_drawn_with_a_camera_on_offer_show_no_camera()
    {
        using var app = new AppHost();
        // The clip is wrapped in the counter although it should not be playing, so that the last
        // check can see whether it was left open.
        app.On(() => Session.UseCamera("test camera", _videos.Counted(_videos.Write("unused.avi", (2, 10))), mirror: false));
        AppHost.RunAllUntil(() => Session.IsCameraAvailable, app);
        WizardRun.Begin(app, WizardRun.Workflow(CardStep("Theme"), WizardRun.InfoStep),
            new Dictionary<string, object?> { [WizardCardViewController.DigitalDeckKey] = new StoryCardDeck() });
        app.Host.Click(Assert.IsType<DialogController>(app.Navigation.ModalViewController).Button("DIGITAL"));
        app.Host.Step();

        var step = Step(app);
        Assert.Equal(WizardCardViewController.DrawnText, step.scanningStatusLabel!.Text);
        // Camera availability alone must not start anything: after DIGITAL the frame is hidden,
        // tracking is off and no clip is open.
        Assert.False(step.cameraFrame!.ActiveSelf);
        Assert.False(Session.IsTracking);
        Assert.Equal(0, _videos.OpenNow);
    }
}
