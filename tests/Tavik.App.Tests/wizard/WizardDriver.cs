using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.wizard;

/// <summary>
/// Goes through a run as a user would, one step at a time, by clicks and typing: reads each
/// information panel, picks the first suit, takes the drawn card, picks the first quality offered
/// and types the name. <c>completed</c> hears of each step once it is done, before NEXT.
/// </summary>
internal sealed class WizardDriver
{
    private const int MostSteps = 60;

    private readonly string _name;
    private readonly Action<WizardViewController>? _completed;
    private readonly Func<bool> _finished;

    /// <summary>Drives a run begun by the test, until its launcher hears of its completion.</summary>
    public WizardDriver(WizardRun run, string name, Action<WizardViewController>? completed = null)
        : this(run.App, name, completed) => _finished = () => run.Completions > 0;

    /// <summary>Drives a run that a screen of the app began, through its <paramref name="steps"/> steps.</summary>
    public WizardDriver(AppHost app, int steps, string name, Action<WizardViewController>? completed = null)
        : this(app, name, completed) => _finished = () => Steps.Count == steps;

    /// <summary>Drives a run that a screen of the app began, until the app has taken the user out of it.</summary>
    public WizardDriver(AppHost app, string name, Action<WizardViewController>? completed = null)
    {
        App = app;
        _name = name;
        _completed = completed;
        _finished = () => App.Navigation.CurrentViewController is not WizardViewController;
    }

    private AppHost App { get; }

    /// <summary>The subtitles of the steps gone through, in order.</summary>
    public List<string> Steps { get; } = [];

    /// <summary>Runs the wizard to its completion; fails when a step cannot be completed.</summary>
    public void Finish()
    {
        for (var shown = 0; !_finished(); shown++)
        {
            Assert.True(shown < MostSteps, "The run never completed: " + string.Join(" → ", Steps));
            var step = Assert.IsAssignableFrom<WizardViewController>(App.Navigation.CurrentViewController);
            Steps.Add(step.step!.Config.subTitle);
            Complete(step);
            WizardRun.WaitForNext(App);
            _completed?.Invoke(step);
            WizardRun.ClickNext(App);
            // The last step stays while the app turns the result into records.
            App.Host.RunUntil(() => _finished() || App.Navigation.CurrentViewController != step, maxFrames: 600, realTimeout: TimeSpan.FromSeconds(10));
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
                App.Host.Type(_name);
                App.Host.PressKey(Key.Enter);
                App.Host.Step();
                break;
        }
    }
}
