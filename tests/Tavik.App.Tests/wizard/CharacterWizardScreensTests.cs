/*
 * Plays the bundled new-character workflow from start to end on both device types and saves one
 * picture of each kind of step of interest. The backend needs the user and the playset before the
 * app opens, and the camera is switched off so that cards are drawn without a question. The driver
 * calls back at each step, which is where the pictures are taken.
 */
using Tavik.Engine.Device;

namespace Tavik.App.Tests.wizard;

/// <summary>The whole character wizard on a desktop and on a phone, by clicks, with the steps saved as the user saw them.</summary>
public sealed class CharacterWizardScreensTests
{
    private const string PlaysetUID = "-lantern-road";

    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void The_character_wizard_can_be_gone_through_on_either_screen(DeviceType device, string suffix)
    {
        using var backend = new TestBackend();
        backend.SignUpEarlier("rowan", "rowan@example.org", "lanterns-rowan");
        BundledPlayset.Seed(backend, PlaysetUID);
        using var app = new AppHost(device, backend, "rowan");
        app.Host.RunFrames(2);
        app.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        string? json = null;
        app.On(() => json = File.ReadAllText(Path.Combine(WorkflowFile.Folder, BundledWorkflows.NewCharacter + ".json")));
        var run = WizardRun.Begin(app, json!, new Dictionary<string, object?> { ["PlaysetUID"] = PlaysetUID, ["DigitalDeck"] = new Tavik.Data.StoryCardDeck() });
        var saved = new HashSet<string>();

        var driver = new WizardDriver(run, "Wren Ashdown", step =>
        {
            // The signature move case must stay above the general one, since both match the same
            // controller type and the first match wins.
            var name = step switch
            {
                WizardQualitiesViewController when step.step!.Config.subTitle == "SIGNATURE MOVE" => "wizard-quality-all-cards",
                WizardQualitiesViewController => "wizard-quality",
                WizardFinishViewController => "wizard-finish",
                _ => null,
            };
            // Add returns false for a name already in the set, so only the first step of each kind
            // is saved, however many follow.
            if (name is not null && saved.Add(name))
            {
                // The cards of the finish step have turned face up by then.
                app.Host.RunFrames(80);
                app.Save(name + suffix);
            }
        });
        driver.Finish();

        Assert.Equal(1, run.Completions);
        // Fails if a kind of step was never reached. Ordinally, "wizard-quality" sorts before the
        // longer name that begins with it.
        Assert.Equal(["wizard-finish", "wizard-quality", "wizard-quality-all-cards"], saved.Order(StringComparer.Ordinal));
        Assert.Equal("Wren Ashdown", run.Wizard.WizardDictionary["Name"]);
        Assert.Equal("Gales", run.Wizard.WizardDictionary["FocusSuit"]);
    }
}
