using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.wizard;

/// <summary>
/// Goes through a run as a user would, one step at a time, by clicks and typing: reads each
/// information panel, picks the first suit, takes the drawn card, picks the first quality offered
/// and types the name. <c>completed</c> hears of each step once it is done, before NEXT.
/// </summary>
internal sealed class WizardDriver(WizardRun run, string name, Action<WizardViewController>? completed = null)
{
    private const int MostSteps = 60;

    private AppHost App => run.App;

    /// <summary>The subtitles of the steps gone through, in order.</summary>
    public List<string> Steps { get; } = [];

    /// <summary>
    /// Runs the wizard to its completion, or for a run the app began until the app has left it; fails
    /// when a step cannot be completed. With <paramref name="holdAt"/>, stops at the first step it
    /// picks once that step is done, before its NEXT, which is then the test's.
    /// </summary>
    public void Finish(Func<WizardViewController, bool>? holdAt = null)
    {
        for (var shown = 0; run.Completions == 0 && App.Navigation.CurrentViewController is WizardViewController step; shown++)
        {
            Assert.True(shown < MostSteps, "The run never completed: " + string.Join(" → ", Steps));
            Steps.Add(step.step!.Config.subTitle);
            Complete(step);
            run.WaitForNext();
            completed?.Invoke(step);
            if (holdAt?.Invoke(step) == true)
            {
                return;
            }

            run.ClickNext();
            // The last step stays while the app turns the result into records.
            App.Host.RunUntil(() => run.Completions > 0 || App.Navigation.CurrentViewController != step, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10));
        }
    }

    private void Complete(WizardViewController step)
    {
        switch (step)
        {
            case WizardFocusViewController focus:
                App.Host.Click(focus.SceneObject.Find("Column/Suits/GalesSuit") ?? throw new Xunit.Sdk.XunitException("The focus step has no Gales tile."));
                App.Host.Step();
                break;
            case WizardQualitiesViewController qualities:
                App.Host.RunUntil(() => qualities.qualityList!.GetComponentInChildren<QualityController>() is not null, maxFrames: 600);
                var row = qualities.qualityList!.GetComponentInChildren<QualityController>();
                Assert.True(row is not null, $"The step {step.step!.Config.subTitle} offered nothing: {qualities.noteLabel?.Text}");
                App.Host.Click(row.primary!.SceneObject);
                App.Host.Step();
                break;
            case WizardFinishViewController finish:
                App.Host.Click(finish.inputField!.SceneObject);
                App.Host.Type(name);
                App.Host.PressKey(Key.Enter);
                App.Host.Step();
                break;
        }
    }
}
