/*
 * Reads workflow JSON from strings and from files, and checks both the messages of refused files
 * and the steps a good one gives. The refusals come from a table of JSON texts, each with the
 * fragments its message must contain. Parsing happens inside _app.On with a live app host, because
 * it creates the steps' screens and panels and looks up configured texts.
 */
using Tavik.Engine.UI;

namespace Tavik.App.Tests.wizard;

/// <summary>Workflow files are checked whole when read: a refusal names the file, the step and what is missing.</summary>
public sealed class WorkflowFileTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Steps are counted from 1 in the messages, so a bad second step is "step 2". A screen that
    /// exists but is no wizard step is refused like an unknown one. The rows made with Replace rely
    /// on the exact text WizardRun produces: if that changed, nothing would be replaced, the file
    /// would parse and the test would fail for want of an exception.
    /// </summary>
    public static TheoryData<string, string[]> Refused => new()
    {
        { "{ not json", ["broken.json", "not JSON"] },
        { """{ "Title": "T", "CancelText": "C" }""", ["broken.json", "\"Steps\""] },
        { """{ "Title": "T", "CancelText": "C", "Steps": [] }""", ["broken.json", "at least one"] },
        { WizardRun.Workflow(WizardRun.InfoStep).Replace("\"CancelText\": \"THIS TEST\",", ""), ["broken.json", "\"CancelText\""] },
        { WizardRun.Workflow("""{ "SubTitle": "X" }"""), ["broken.json", "step 1", "\"Screen\""] },
        { WizardRun.Workflow(WizardRun.InfoStep, """{ "Screen": "LoginViewController" }"""), ["broken.json", "step 2 (LoginViewController)", "no wizard step"] },
        { WizardRun.Workflow("""{ "Screen": "NoSuchStep" }"""), ["broken.json", "step 1 (NoSuchStep)", "no wizard step"] },
        { WizardRun.Workflow("""{ "Screen": "WizardInfoViewController" }"""), ["broken.json", "step 1 (WizardInfoViewController)", "\"InformationObject\""] },
        { WizardRun.Workflow("""{ "Screen": "WizardInfoViewController", "Displayables": { "InformationObject": { "Title": "T" } } }"""), ["broken.json", "displayable \"InformationObject\"", "\"Text\""] },
        { WizardRun.Workflow(WizardRun.InfoStep.Replace("\"SubTitle\": \"STEP\",", "\"KeyData\": { \"A\": 1 },")), ["broken.json", "step 1", "\"A\" must be text"] },
        { WizardRun.Workflow("""{ "Screen": "WizardInfoViewController", "Displayables": { "InformationObject": { "Title": "T", "TextKey": "guide_of_nothing" } } }"""), ["broken.json", "step 1", "\"guide_of_nothing\""] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_lacks_what_its_steps_need_is_refused_with_where(string json, string[] named)
    {
        WorkflowFileException? refusal = null;
        // The exception is caught inside the callback, where it is thrown, and carried out through
        // the local.
        _app.On(() => refusal = Assert.Throws<WorkflowFileException>(() => WorkflowFile.Parse("broken.json", json)));

        foreach (var part in named)
        {
            // Only fragments are compared, so the wording around them may change.
            Assert.Contains(part, refusal!.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_good_file_gives_its_steps_with_their_configuration()
    {
        // The folder lasts until the test ends, so the file is still there when Load reads it.
        using var folder = new TempFolder();
        var path = folder.File("good.json");
        File.WriteAllText(path, WizardRun.Workflow(WizardRun.InfoStep, """{ "Screen": "WizardInfoViewController", "SubTitle": "TWO", "KeyData": { "K": "V" }, "Displayables": { "InformationObject": { "Title": "A", "Text": "B" } } }"""));
        WizardWorkflow? workflow = null;

        _app.On(() => workflow = WorkflowFile.Load(path));

        Assert.Equal(("Test", "THIS TEST"), (workflow!.Title, workflow.CancelText));
        Assert.Equal(["STEP", "TWO"], workflow.Steps.Select(step => step.Config.subTitle));
        // Each step already holds a screen of the type its "Screen" names.
        Assert.All(workflow.Steps, step => Assert.IsType<WizardInfoViewController>(step.viewControllerTemplate));
        Assert.Equal("V", workflow.Steps[1].Config.keyData["K"]);
        Assert.Contains(WizardInfoViewController.InformationObject, workflow.Steps[1].Config.displayableObjects.Keys);
    }

    [Fact]
    public void A_panel_may_take_its_text_from_the_configuration()
    {
        Label? text = null;
        string? configured = null;
        _app.On(() =>
        {
            var workflow = WorkflowFile.Parse("guide.json", WizardRun.Workflow("""{ "Screen": "WizardInfoViewController", "Displayables": { "InformationObject": { "Title": "YOUR FOCUS", "TextKey": "guide_character_focus_suit" } } }"""));
            // A missing panel text or label gives null here instead of throwing, and the
            // comparison below then fails.
            text = workflow.Steps[0].Config.displayableObjects[WizardInfoViewController.InformationObject].Find("Text")?.GetComponent<Label>();
            configured = TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.guide_character_focus_suit);
        });

        // Needed before the comparison: with no configured text and no label, both sides would be
        // null and count as equal.
        Assert.False(string.IsNullOrEmpty(configured));
        Assert.Equal(configured, text?.Text);
    }

    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        WorkflowFileException? refusal = null;
        // Assert.Throws wants this exact type, so a plain file-not-found exception from Load would
        // fail the test.
        _app.On(() => refusal = Assert.Throws<WorkflowFileException>(() => WorkflowFile.Load("/nonexistent/gone.json")));

        Assert.Contains("gone.json", refusal!.Message, StringComparison.Ordinal);
    }
}
