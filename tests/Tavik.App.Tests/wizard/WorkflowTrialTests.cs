/*
 * Signs in to an app host on a test backend, starts a workflow file through WorkflowTrial and
 * reads the dialog that results. Try waits for the seasons list before it sets the pending file
 * and starts it, so the trial has a signed-in app to run in. One test clicks through a whole run
 * to its summary; the other expects a refusal, and both end on the seasons list.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>Trying a workflow file after signing in, as <c>tavik --workflow FILE</c> does.</summary>
public sealed class WorkflowTrialTests : IDisposable
{
    private readonly TestBackend _backend = new();

    public WorkflowTrialTests() => _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The workflow files are read from beside the test assembly, so they must be copied to the
    /// build output.
    /// </summary>
    private static string File(string name) => Path.Combine(AppContext.BaseDirectory, "wizard", "workflows", name);

    /// <summary>Once signed in, tries the file, as the sign-in does for a trial asked for at start-up.</summary>
    private static void Try(AppHost app, string file)
    {
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        app.On(() =>
        {
            // Pending is static, so it is set right before the start that uses it.
            WorkflowTrial.Pending = File(file);
            WorkflowTrial.StartPending();
        });
        app.Host.Step();
    }

    [Fact]
    public void The_two_card_workflow_runs_with_digital_cards_and_says_what_it_collected()
    {
        using var app = new AppHost(backend: _backend);
        Try(app, "two-cards.json");
        app.Host.RunUntil(() => app.Navigation.CurrentViewController is WizardInfoViewController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        var bar = app.Navigation.navBar!;
        // The subtitles in step order; the NEXT clicked on "DONE" completes the run.
        string[] titles = ["TWO CARDS", "FIRST CARD", "SECOND CARD", "DONE"];

        foreach (var title in titles)
        {
            Assert.Equal(title, bar.middleLabel!.Text);
            app.Host.RunUntil(() => bar.rightButtonLabel!.SceneObject.ActiveSelf, maxFrames: 120);
            // One frame more, because the button takes clicks only from the frame after its
            // caption shows.
            app.Host.Step();
            app.Host.Click(bar.rightNavigationButton!);
            app.Host.Step();
        }

        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal(WorkflowTrial.CompleteTitle, dialog.titleText!.Text);
        // The cards are matched by shape, a word and a number in parentheses, so any draw passes.
        // The keys are expected in alphabetical order.
        Assert.Matches(@"ChoseCards: digital\nDigitalDeck: 20 cards\nFirstCard: \w+ \(\d+\)\nScannedCards: \w+ \(\d+\), \w+ \(\d+\)\nSecondCard: \w+ \(\d+\)", dialog.detailsText!.Text);
        Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);
        Assert.False(MenuViewController.Instance!.permissionNeeded);
        app.Host.Click(dialog.Button("OK"));
    }

    [Fact]
    public void A_refused_file_is_shown_with_its_reason()
    {
        using var app = new AppHost(backend: _backend);
        Try(app, "card-step-without-key.json");
        app.Host.RunUntil(() => app.Navigation.ModalViewController is DialogController, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));

        var dialog = (DialogController)app.Navigation.ModalViewController!;
        Assert.Equal(WorkflowTrial.RefusedTitle, dialog.titleText!.Text);
        // Compared whole, so the file, the step and the missing key must all be named.
        Assert.Equal("The workflow card-step-without-key.json: step 1 (WizardCardViewController) lacks the key \"ScannedCardKey\" in its KeyData.", dialog.detailsText!.Text);
        Assert.IsType<SeasonsViewController>(app.Navigation.CurrentViewController);
    }
}
