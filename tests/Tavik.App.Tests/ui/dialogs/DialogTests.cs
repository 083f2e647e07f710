/*
 * Exercises the standard, input and guide dialogs over a headless app, from their look to how they
 * are answered, cancelled and dismissed. A test loads a dialog, fills in its texts and callbacks,
 * presents it, and then acts by clicks, keys or direct calls. Results are read from the navigation
 * controller's modal screen, from captured callback values and from whether the dialog still
 * exists after a Step. The static Load methods take no host, so they rely on an app having been
 * built beforehand. Some tests build a second app beside the fixture's and present the guide in
 * that one.
 */
using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.ui.dialogs;

public sealed class DialogTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The dialog comes back prepared but not presented, and its buttons have no action of their
    /// own.
    /// </summary>
    private DialogController Dialog(string title, string? details, params string[] buttons)
    {
        var dialog = DialogController.Load(true)!;
        dialog.PrepareWithTitle(title, details);
        foreach (var button in buttons)
        {
            dialog.AddAction(button, null);
        }

        return dialog;
    }

    /// <summary>
    /// Puts a plain screen in the introduction's place, for the pictures of dialogs whose own
    /// screens (a season, a character) are still to come.
    /// </summary>
    private void ShowBackdrop()
    {
        var template = TemplateKit.ScreenRoot<UIViewController>(_app.Host, "Backdrop");
        Controls.Panel(template.SceneObject, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();
        // Presenting with destroyPrevious removes the screen shown before, so it cannot show up in
        // the picture.
        _app.Navigation.Present(_app.Navigation.Load(template)!, destroyPrevious: true);
        template.SceneObject.Destroy();
        _app.Host.RunFrames(2);
    }

    [Fact]
    public void Buttons_take_the_four_blues_in_order_then_orange_and_upper_case_captions()
    {
        ShowBackdrop();
        var dialog = Dialog("INVITE", "Choose how to invite a player.", "Invite by username", "Invite a friend", "Nearby", "Later", "Cancel");
        dialog.Present();
        _app.Save("dialog-standard");

        var buttons = dialog.Buttons();
        Assert.Equal(["INVITE BY USERNAME", "INVITE A FRIEND", "NEARBY", "LATER", "CANCEL"], buttons.Select(b => b.label!.Text));
        // Colours go by position: the first four buttons take the blues in order and the fifth
        // turns orange. The captions play no part in this test's claim, even though the last one
        // reads CANCEL.
        Assert.Equal(
            [Color.FromBytes(22, 78, 157), Color.FromBytes(13, 110, 181), Color.FromBytes(60, 157, 214), Color.FromBytes(112, 199, 239), Color.FromHex("#e89d36")],
            buttons.Select(b => b.backgroundImage!.Color));
    }

    [Fact]
    public void A_must_choose_dialog_ignores_close_until_a_button_is_tapped_then_runs_its_action_after_dismissal()
    {
        var dialog = DialogController.Load(true)!;
        dialog.PrepareWithTitle("ARE YOU SURE?", null);
        // Starting from the dialog itself makes the final null check prove two things: the action
        // ran, and no modal screen was left when it did.
        var modalWhenRun = (UIViewController?)dialog;
        dialog.AddAction("No", null);
        dialog.AddAction("Yes", () => modalWhenRun = _app.Navigation.ModalViewController);
        dialog.MustChoose();
        dialog.Present();

        // After MustChoose, Close has to leave the dialog standing as the modal screen, even with
        // a frame run afterwards.
        dialog.Close();
        _app.Host.Step();
        Assert.Same(dialog, _app.Navigation.ModalViewController);
        // Null details end up as an empty string in the label, not as null or as text left over
        // from the template.
        Assert.Equal("", dialog.detailsText!.Text);

        // Buttons keep the order in which they were added, so index 1 is Yes.
        _app.Host.Click(dialog.Buttons()[1].SceneObject);
        _app.Host.Step();

        Assert.Null(modalWhenRun);
        Assert.False(dialog.Exists);
    }

    [Fact]
    public void An_action_may_present_another_dialog_once_the_first_is_gone()
    {
        var first = DialogController.Load(true)!;
        first.PrepareWithTitle("FIRST", null);
        DialogController? second = null;
        first.AddAction("Next", () =>
        {
            // This runs from the first dialog's button, so the second must survive the first one's
            // removal: after the step the first is gone and the second is the modal screen.
            second = Dialog("SECOND", "Shown by the first dialog's button.", "OK");
            second.Present();
        });
        first.Present();
        _app.Host.RunFrames(1);

        _app.Host.Click(first.Buttons()[0].SceneObject);
        _app.Host.Step();

        Assert.False(first.Exists);
        Assert.Same(second, _app.Navigation.ModalViewController);
        Assert.True(second!.Exists);
    }

    [Fact]
    public void Tapping_the_shade_closes_a_dialog_that_need_not_be_answered()
    {
        var dialog = Dialog("HELLO", null, "OK");
        dialog.Present();
        _app.Host.RunFrames(1);
        // The point lies near the left edge, outside the dialog's box, so the click lands on the
        // shade.
        _app.Host.Click(new System.Numerics.Vector2(20, 400));
        _app.Host.Step();
        Assert.False(dialog.Exists);
    }

    [Theory]
    [InlineData("  Ada ", true)]
    [InlineData("   ", false)]
    [InlineData("\t", true)]
    [InlineData("", false)]
    public void The_input_dialog_accepts_anything_but_spaces_and_hands_it_over_untrimmed(string typed, bool accepted)
    {
        var (dialog, completed) = PresentInvite();
        _app.Host.RunFrames(1);
        dialog.inputField!.Text = typed;

        dialog.CreateTapped();
        _app.Host.Step();

        // A refused text leaves the callback unrun, so null here means that nothing was handed
        // over, and the dialog stays open for another try.
        Assert.Equal(accepted ? typed : null, completed());
        Assert.Equal(!accepted, dialog.Exists);
    }

    [Fact]
    public void Cancelling_the_input_dialog_runs_the_cancel_action_before_dismissing()
    {
        ShowBackdrop();
        var dialog = InputDialogController.Load(true)!;
        dialog.topLabel!.Text = "RENAME YOUR CHARACTER";
        dialog.actionLabel!.Text = "RENAME";
        // Three states are told apart: null if the cancel action never ran, false if it ran after
        // dismissal, true if it ran while the dialog was still modal.
        bool? shownWhenCancelled = null;
        dialog.OnCancel = () => shownWhenCancelled = _app.Navigation.ModalViewController == dialog;
        dialog.OnComplete = _ => { };
        dialog.Present();
        _app.Host.Type("Ser Brannoc");
        _app.Save("dialog-input");

        dialog.CancelTapped();

        Assert.True(shownWhenCancelled);
        // No frame runs before this check: CancelTapped has cleared the modal screen by the time
        // it returns.
        Assert.Null(_app.Navigation.ModalViewController);
    }

    [Theory]
    [InlineData(GuideDialogController.GuidePosition.BOTTOM, GuideDialogController.GuideAlignment.LEFT, -250)]
    [InlineData(GuideDialogController.GuidePosition.TOP, GuideDialogController.GuideAlignment.MIDDLE, 0)]
    [InlineData(GuideDialogController.GuidePosition.TOP, GuideDialogController.GuideAlignment.RIGHT, 250)]
    public void The_guide_shows_one_arrow_at_the_alignment(GuideDialogController.GuidePosition position, GuideDialogController.GuideAlignment alignment, float x)
    {
        // The seasons list shows the guide: pictured over it, signed in.
        using var backend = new TestBackend();
        // The account must exist before the app starts, as the wait below ends only once the
        // seasons list is the current screen.
        backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        using var app = new AppHost(backend: backend);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, app);

        var guide = GuideDialogController.Load(true)!;
        guide.Present("Welcome to Tavik! If you are a player, sit tight and your storyteller will invite you.", position, alignment);
        app.Save($"dialog-guide-{position}-{alignment}".ToLowerInvariant());

        var top = position == GuideDialogController.GuidePosition.TOP;
        Assert.Equal(top, guide.ArrowTop!.ActiveSelf);
        Assert.Equal(!top, guide.ArrowBottom!.ActiveSelf);
        // Both arrows are moved to the same offset, and the position merely decides which of the
        // two is active.
        Assert.Equal(x, guide.ArrowTop.LocalPosition.X);
        Assert.Equal(x, guide.ArrowBottom.LocalPosition.X);
        Assert.Contains("sit tight", guide.DialogText!.Text);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, GuideDialogController.GuideAlignment.RIGHT)]
    [InlineData(DeviceType.Handheld, GuideDialogController.GuideAlignment.RIGHT)]
    [InlineData(DeviceType.Handheld, GuideDialogController.GuideAlignment.LEFT)]
    public void The_guide_fits_the_screen_with_its_text_unshrunk_and_its_arrow_where_it_points_along_the_bubble(DeviceType device, GuideDialogController.GuideAlignment alignment)
    {
        using var app = new AppHost(device);
        app.Host.RunFrames(2);

        GuideDialogController? guide = null;
        // Load takes no host and the fixture's own app is alive beside this one, so the guide is
        // loaded and presented through this app's On.
        app.On(() =>
        {
            guide = GuideDialogController.Load(true)!;
            guide.Present("Welcome to Tavik! If you are a player, sit tight: your storyteller will invite you. If you are a storyteller, choose a playset to start a new story!",
                GuideDialogController.GuidePosition.TOP, alignment);
        });
        app.Host.RunFrames(2);
        app.Save($"dialog-guide-{device}".ToLowerInvariant());

        var bubble = guide!.DialogContainer!.WorldBounds;
        var canvas = app.Host.CanvasSize;
        Assert.True(bubble.Left >= 0 && bubble.Right <= canvas.X, $"The bubble {bubble} leaves the screen {canvas}.");
        // M11 is the horizontal scale in the label's world matrix; a value of 1 means that neither
        // the label nor a parent shrinks the text to make it fit.
        Assert.Equal(1, guide.DialogText!.SceneObject.LocalToWorld.M11, 3);
        var arrow = HeadlessInput.CentreOf(guide.ArrowTop!);
        // The alignment's numeric value is an offset measured at the design width, so it scales
        // with the bubble: in a bubble half as wide as the design, the arrow stands half as far
        // from the centre.
        Assert.Equal((float)alignment * bubble.Width / GuideDialogController.DesignWidth, arrow.X - bubble.Center.X, 1);
    }

    /// <summary>Opens a dialog of the kind over the current screen; the flag says whether it may be dismissed.</summary>
    private (UIViewController Dialog, bool MayDismiss) Open(string kind, List<string> cancelled)
    {
        switch (kind)
        {
            case "input":
                var input = InputDialogController.Load(true)!;
                input.topLabel!.Text = "ENTER USERNAME";
                input.actionLabel!.Text = "SEND";
                // Completion is recorded as well, so an Escape that confirmed instead of
                // cancelling would show up in the list.
                input.OnComplete = _ => cancelled.Add("completed");
                input.OnCancel = () => cancelled.Add("cancelled");
                input.Present();
                return (input, true);
            case "guide":
                var guide = GuideDialogController.Load(true)!;
                guide.Present("Welcome to Tavik!", GuideDialogController.GuidePosition.TOP, GuideDialogController.GuideAlignment.MIDDLE);
                return (guide, true);
            // Both "standard" and "must-choose" come here and differ only in the MustChoose call.
            // Yes is added before No, an order the Escape test relies on when it taps index 1.
            default:
                var dialog = DialogController.Load(true)!;
                dialog.PrepareWithTitle("ARE YOU SURE?", null);
                dialog.AddAction("Yes", () => cancelled.Add("yes"));
                dialog.AddAction("No", () => cancelled.Add("no"));
                if (kind == "must-choose")
                {
                    dialog.MustChoose();
                }

                dialog.Present();
                return (dialog, kind != "must-choose");
        }
    }

    [Theory]
    [InlineData("standard", "")]
    [InlineData("must-choose", "")]
    [InlineData("input", "cancelled")]
    [InlineData("guide", "")]
    public void Escape_cancels_a_dialog_unless_it_must_be_answered_and_never_reaches_the_screen_behind(string kind, string ran)
    {
        // The recorder sits on the screen behind the dialog and would take Escape if it were
        // offered there, so an empty list shows that the dialog kept the key to itself.
        var behind = _app.Navigation.CurrentViewController!.SceneObject.AddComponent<KeyRecorder>();
        var actions = new List<string>();
        var (dialog, mayDismiss) = Open(kind, actions);
        _app.Host.RunFrames(2);

        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();

        Assert.Equal(!mayDismiss, dialog.Exists);
        // An empty string means that no callback ran: Escape dismisses a standard dialog without
        // choosing either button, whereas the input dialog runs its cancel action.
        Assert.Equal(ran, string.Join(",", actions));
        Assert.Empty(behind.Heard);
        // A dialog that must be answered is still open, so No is tapped to remove it. The last
        // check then starts from the same state for all four kinds.
        if (!mayDismiss)
        {
            _app.Host.Click(((DialogController)dialog).Buttons()[1].SceneObject);
            _app.Host.Step();
            Assert.Equal(["no"], actions);
        }

        // With the dialog gone, the screen hears Escape again.
        _app.Host.PressKey(Key.Escape);
        Assert.Equal([Key.Escape], behind.Heard);
    }

    [Theory]
    [InlineData("  Ada ", true)]
    [InlineData("   ", false)]
    public void Enter_in_the_input_dialog_confirms_as_its_button_does(string typed, bool accepted)
    {
        var (dialog, completed) = PresentInvite();
        // No click on the field comes first, so the text arrives only if the presented dialog
        // already has its field listening to the keyboard.
        _app.Host.Type(typed);

        _app.Host.PressKey(Key.Enter);
        _app.Host.Step();

        Assert.Equal(accepted ? typed : null, completed());
        Assert.Equal(!accepted, dialog.Exists);
    }

    /// <summary>Presents an invite-by-name input dialog; the second item answers what it handed over, if anything.</summary>
    private static (InputDialogController Dialog, Func<string?> Completed) PresentInvite()
    {
        var dialog = InputDialogController.Load(true)!;
        dialog.topLabel!.Text = "INVITE BY USERNAME";
        dialog.actionLabel!.Text = "INVITE";
        // The callback and the returned function share this variable. Returning the string itself
        // would hand back the null it holds now, before anything is typed.
        string? completed = null;
        dialog.OnComplete = text => completed = text;
        dialog.Present();
        return (dialog, () => completed);
    }

    /// <summary>A screen's key handler that takes every key it is offered.</summary>
    private sealed class KeyRecorder : Component, IKeyHandler
    {
        public List<Key> Heard { get; } = [];

        public bool OnKeyPressed(Key key, KeyModifiers modifiers)
        {
            Heard.Add(key);
            return true;
        }
    }
}
