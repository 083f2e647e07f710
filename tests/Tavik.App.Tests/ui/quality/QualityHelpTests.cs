/*
 * Opens the help dialogs from a quality row's mechanic and follows their buttons from one to the
 * next, checking title, text and captions. Configured starts an app whose remote configuration
 * holds the texts in Help, so a dialog can be matched to its key. Tap and Expect then work on
 * whichever dialog is the current modal one. The last test passes no configuration and compares
 * with the text the app itself returns.
 */
using System.Text.Json;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.ui.quality;

/// <summary>The help dialogs a quality's mechanic opens, each leading to the others, their texts from the remote configuration.</summary>
public sealed class QualityHelpTests
{
    /// <summary>
    /// The texts all differ, so a dialog that reads the wrong key is caught.
    /// </summary>
    private static readonly Dictionary<string, string> Help = new()
    {
        ["help_lucky_mechanic"] = "Lucky, as the configuration says.",
        ["help_passive_mechanic"] = "Passive, as the configuration says.",
        ["help_mechanic"] = "A mechanic, as the configuration says.",
        ["help_trigger"] = "A trigger, as the configuration says.",
        ["help_core_challenge"] = "A core challenge, as the configuration says.",
    };

    private static AppHost Configured(DeviceType device = DeviceType.Desktop)
    {
        var values = Help.ToDictionary(entry => entry.Key, entry => JsonSerializer.SerializeToElement(entry.Value));
        values["allowed_clients"] = JsonSerializer.SerializeToElement(BuildSettings.ClientVersion);
        var config = new ConfigSource(Task.FromResult<IReadOnlyDictionary<string, JsonElement>>(values));
        var app = new AppHost(device, remoteConfig: config);
        // The values are not in use as soon as the host exists, so frames run until one key
        // returns its test text. One key is enough to wait for because all come from the same
        // dictionary. The limits, 300 frames and ten seconds, keep a configuration that never
        // arrives from hanging the test.
        app.Host.RunUntil(() => TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.help_trigger) == Help["help_trigger"], maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        return app;
    }

    /// <summary>
    /// IsType fails on null as well as on another controller, so callers need no check of their own
    /// that a dialog is open.
    /// </summary>
    private static DialogController Shown(AppHost app) => Assert.IsType<DialogController>(app.Navigation.ModalViewController);

    private static void Expect(AppHost app, string title, string details, params string[] buttons)
    {
        var dialog = Shown(app);
        Assert.Equal(title, dialog.titleText!.Text);
        Assert.Equal(details, dialog.detailsText!.Text);
        // The captions are compared in order, so a button that is added, missing or moved fails
        // the test.
        Assert.Equal(buttons, dialog.Buttons().Select(button => button.label!.Text));
    }

    private static void Tap(AppHost app, string caption)
    {
        app.Host.Click(Shown(app).Button(caption));
        app.Host.Step();
    }

    [Fact]
    public void The_mechanic_opens_its_types_help_and_every_dialog_leads_to_the_others_and_back()
    {
        using var app = Configured();
        var row = QualityColumn.Over(app, 720).Add(Qualities.LuckyTalent(), QualityType.Talents);
        var core = row.GetComponentIn<QualityCoreSuitController>();

        app.Host.Click(core.SceneObject);
        app.Host.Step();
        // The first dialog offers all three topics and CLOSE; a topic's dialog leaves out its own
        // button and has BACK instead.
        string[] typeButtons = ["A MECHANIC?", "A TRIGGER?", "CORE CHALLENGE?", "CLOSE"];
        Expect(app, "What is a Lucky Mechanic?", Help["help_lucky_mechanic"], typeButtons);

        (string Tap, string Title, string Key, string[] Buttons)[] chain =
        [
            ("A TRIGGER?", "What is a trigger?", "help_trigger", ["A MECHANIC?", "CORE CHALLENGE?", "BACK"]),
            ("BACK", "What is a Lucky Mechanic?", "help_lucky_mechanic", typeButtons),
            ("CORE CHALLENGE?", "What is a core challenge?", "help_core_challenge", ["A MECHANIC?", "A TRIGGER?", "BACK"]),
            ("A MECHANIC?", "What is a mechanic?", "help_mechanic", ["A TRIGGER?", "CORE CHALLENGE?", "BACK"]),
            ("CORE CHALLENGE?", "What is a core challenge?", "help_core_challenge", ["A MECHANIC?", "A TRIGGER?", "BACK"]),
            ("A TRIGGER?", "What is a trigger?", "help_trigger", ["A MECHANIC?", "CORE CHALLENGE?", "BACK"]),
            ("A MECHANIC?", "What is a mechanic?", "help_mechanic", ["A TRIGGER?", "CORE CHALLENGE?", "BACK"]),
            ("A TRIGGER?", "What is a trigger?", "help_trigger", ["A MECHANIC?", "CORE CHALLENGE?", "BACK"]),
            ("CORE CHALLENGE?", "What is a core challenge?", "help_core_challenge", ["A MECHANIC?", "A TRIGGER?", "BACK"]),
            ("BACK", "What is a Lucky Mechanic?", "help_lucky_mechanic", typeButtons),
            ("A MECHANIC?", "What is a mechanic?", "help_mechanic", ["A TRIGGER?", "CORE CHALLENGE?", "BACK"]),
            ("BACK", "What is a Lucky Mechanic?", "help_lucky_mechanic", typeButtons),
        ];
        // Each step starts from the dialog the last one opened, so the order matters. Between the
        // first two BACKs the chain takes all six ways from one topic to another. BACK after those
        // seven dialogs leads straight to the Lucky help, not to the topic seen before, so the
        // dialogs must not pile up as a history.
        foreach (var (tap, title, key, buttons) in chain)
        {
            Tap(app, tap);
            Expect(app, title, Help[key], buttons);
        }

        Tap(app, "CLOSE");
        Assert.Null(app.Navigation.ModalViewController);
    }

    [Fact]
    public void A_mechanic_of_no_known_type_opens_nothing()
    {
        using var app = Configured();
        var row = QualityColumn.Over(app, 720).Add(new Quality { Title = "Odd", Mechanic = "Something.", MechanicType = "Mystic", MechanicSuit = "Gales" }, QualityType.Talents);
        // Called directly, so the result rests on the method's handling of the unknown type Mystic
        // and not on whether a click reaches the part.
        app.On(row.GetComponentIn<QualityCoreSuitController>().ShowMechanicTypeDialog);
        app.Host.Step();
        Assert.Null(app.Navigation.ModalViewController);
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void The_help_shows_the_configured_text_over_the_rows_within_the_screen(DeviceType device)
    {
        using var app = new AppHost(device);
        // The column is narrower on the handheld, 340 points against 720.
        var column = QualityColumn.Over(app, device == DeviceType.Desktop ? 720 : 340);
        column.Add(Qualities.StandardTalent(), QualityType.Talents);
        var row = column.Add(Qualities.StorytellerItem(), QualityType.Inventory);
        app.Host.Click(row.GetComponentIn<QualityCoreSuitController>().SceneObject);
        app.Host.Step();
        if (device == DeviceType.Desktop)
        {
            app.Save("quality-help");
        }

        Assert.Equal("What is a Passive Mechanic?", Shown(app).titleText!.Text);
        var help = TavikApplication.Instance!.RemoteConfig!.StringForKey(TavikRemoteConfig.help_passive_mechanic);
        // Guards the comparison below: if the configuration gave an empty text, an empty dialog
        // would match it and the test would prove nothing.
        Assert.StartsWith("A passive mechanic", help, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(help, Shown(app).detailsText!.Text);
        var screen = app.Navigation.SceneObject.Parent!.WorldBounds;
        var card = Shown(app).itemsContainer!.WorldBounds;
        // Edges may touch, but no side of the card may pass the bounds of the navigation's parent,
        // which stands for the screen here.
        Assert.True(card.Left >= screen.Left && card.Right <= screen.Right && card.Top >= screen.Top && card.Bottom <= screen.Bottom, "The help leaves the screen.");
    }
}
