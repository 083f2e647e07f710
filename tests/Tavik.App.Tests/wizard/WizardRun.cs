using Tavik.Engine.Headless;

namespace Tavik.App.Tests.wizard;

/// <summary>A wizard run on a host, launched from the seasons list, with what its callbacks heard.</summary>
internal sealed class WizardRun
{
    public const string InfoStep = """{ "Screen": "WizardInfoViewController", "SubTitle": "STEP", "Displayables": { "InformationObject": { "Title": "Hello", "Text": "Read this first." } } }""";

    private WizardRun(AppHost app, WizardController wizard, UIViewController launcher)
    {
        App = app;
        Wizard = wizard;
        Launcher = launcher;
    }

    public AppHost App { get; }

    public WizardController Wizard { get; }

    public UIViewController Launcher { get; }

    public int Completions { get; private set; }

    public int Cancels { get; private set; }

    /// <summary>When set, the launcher's completion reports a failure, as one whose records could not be written.</summary>
    public bool FailCompletion { get; set; }

    public UINavbar Bar => App.Navigation.navBar!;

    public bool NextShows => NextShowsOn(App);

    /// <summary>A workflow of the given steps (JSON objects), named "test.json" in its messages.</summary>
    public static string Workflow(params string[] steps) =>
        $$"""{ "Title": "Test", "CancelText": "THIS TEST", "Steps": [{{string.Join(",", steps)}}] }""";

    /// <summary>Pushes the seasons list as the launcher, then begins the workflow with <paramref name="preset"/> keys.</summary>
    public static WizardRun Begin(AppHost app, string workflowJson, IReadOnlyDictionary<string, object?>? preset = null)
    {
        WizardRun? run = null;
        app.On(() =>
        {
            app.Navigation.navBar!.SceneObject.SetActive(true);
            var launcher = SeasonsViewController.Load(true)!;
            var workflow = WorkflowFile.Parse("test.json", workflowJson);
            var wizard = new WizardController();
            foreach (var (key, value) in preset ?? new Dictionary<string, object?>())
            {
                wizard.SetValueForKey(key, value);
            }

            run = new WizardRun(app, wizard, launcher);
            wizard.Begin(workflow, _ => run.Complete(), run.Cancel);
        });
        app.Host.Step();
        return run!;
    }

    public void ClickNext() => ClickNext(App);

    /// <summary>Clicks NEXT on the bar of <paramref name="app"/>.</summary>
    public static void ClickNext(AppHost app)
    {
        app.Host.Click(app.Navigation.navBar!.rightNavigationButton!);
        app.Host.Step();
    }

    public void ClickCancel()
    {
        App.Host.Click(Bar.leftNavigationButton!);
        App.Host.Step();
    }

    /// <summary>Runs until NEXT shows, and one frame more: the bar's button takes clicks from the frame after its caption shows.</summary>
    public void WaitForNext() => WaitForNext(App);

    /// <summary>Runs <paramref name="app"/> until NEXT shows on its bar, and one frame more.</summary>
    public static void WaitForNext(AppHost app)
    {
        app.Host.RunUntil(() => NextShowsOn(app), maxFrames: 120);
        app.Host.Step();
    }

    private static bool NextShowsOn(AppHost app) =>
        app.Navigation.navBar!.rightButtonLabel is { } next && next.SceneObject.ActiveSelf && next.Text == WizardController.NextCaption;

    private void Complete()
    {
        Completions++;
        if (FailCompletion)
        {
            Wizard.CompletionFailed();
        }
    }

    private void Cancel()
    {
        Cancels++;
        App.Navigation.PopToViewController<SeasonsViewController>();
    }
}
