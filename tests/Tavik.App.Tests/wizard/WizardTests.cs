/*
 * Runs short workflows of information steps and clicks the bar's buttons, checking which screen is
 * current and how often the launcher heard of a completion or a cancel. WizardRun begins each
 * workflow over a seasons list and counts those callbacks. The menu's permissionNeeded is true
 * while a run is open and false once it has completed or been cancelled, so the tests read it as
 * the sign of an open run.
 */
using Tavik.Engine.Headless;
using Tavik.App.Tests.ui.dialogs;

namespace Tavik.App.Tests.wizard;

/// <summary>The wizard's run through its steps, driven through the bar as a user would.</summary>
public sealed class WizardTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_one_step_workflow_completes_on_its_first_next_and_only_once()
    {
        var run = WizardRun.Begin(_app, WizardRun.Workflow(WizardRun.InfoStep));
        Assert.True(MenuViewController.Instance!.permissionNeeded);
        Assert.Equal("STEP", run.Bar.middleLabel!.Text);
        Assert.Equal(WizardController.CancelCaption, run.Bar.leftButtonLabel!.Text);

        // The information step lets the user go on after half a second, not before.
        _app.Host.RunFrames(20);
        Assert.False(run.NextShows);
        // A click on the bar while NEXT is hidden must do nothing, so the count stays at 0.
        run.ClickNext();
        Assert.Equal(0, run.Completions);
        run.WaitForNext();
        _app.Save("wizard-info");

        // The second click lands after the run has completed and must not reach the launcher
        // again.
        run.ClickNext();
        run.ClickNext();

        Assert.Equal(1, run.Completions);
        Assert.False(MenuViewController.Instance.permissionNeeded);
    }

    [Fact]
    public void A_launcher_that_could_not_complete_leaves_the_user_on_the_last_step_to_try_again()
    {
        var run = WizardRun.Begin(_app, WizardRun.Workflow(WizardRun.InfoStep));
        run.FailCompletion = true;
        run.WaitForNext();

        run.ClickNext();
        // The failed attempt counts as a completion heard, so the successful retry brings the
        // count to 2.
        Assert.Equal(1, run.Completions);
        Assert.True(MenuViewController.Instance!.permissionNeeded);
        Assert.True(run.NextShows);

        run.FailCompletion = false;
        run.ClickNext();
        Assert.Equal(2, run.Completions);
        Assert.False(MenuViewController.Instance.permissionNeeded);
    }

    [Fact]
    public void Each_step_starts_with_next_hidden_and_replaces_the_step_before_it()
    {
        // The middle step gets its own subtitle, so the bar can show that the run moved on by
        // exactly one step.
        var run = WizardRun.Begin(_app, WizardRun.Workflow(WizardRun.InfoStep, WizardRun.InfoStep.Replace("\"STEP\"", "\"SECOND\""), WizardRun.InfoStep));
        var first = _app.Navigation.CurrentViewController;
        run.WaitForNext();

        run.ClickNext();

        Assert.False(run.NextShows);
        Assert.Equal("SECOND", run.Bar.middleLabel!.Text);
        // The step left behind is destroyed, but the launcher must survive for a cancel to return
        // to.
        Assert.False(first!.Exists);
        Assert.True(run.Launcher.Exists);
        Assert.Equal(0, run.Completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_asks_first_and_yes_lets_the_launcher_take_the_user_back(bool yes)
    {
        var run = WizardRun.Begin(_app, WizardRun.Workflow(WizardRun.InfoStep, WizardRun.InfoStep));
        var step = _app.Navigation.CurrentViewController;

        run.ClickCancel();
        var dialog = Assert.IsType<DialogController>(_app.Navigation.ModalViewController);
        _app.Save("wizard-cancel");
        // The question ends in the workflow's CancelText, which WizardRun.Workflow sets to "THIS
        // TEST".
        Assert.Equal("ARE YOU SURE YOU WANT TO CANCEL THIS TEST?", dialog.titleText!.Text);
        Assert.Equal(["YES", "NO"], dialog.buttonActions.Select(action => action.title));
        _app.Host.Click(dialog.Button(yes ? "YES" : "NO"));
        _app.Host.Step();

        Assert.Equal(yes ? 1 : 0, run.Cancels);
        Assert.Equal(!yes, MenuViewController.Instance!.permissionNeeded);
        // The launching screen was never destroyed: cancelling from the first step shows it again.
        Assert.Same(yes ? run.Launcher : step, _app.Navigation.CurrentViewController);
    }
}
