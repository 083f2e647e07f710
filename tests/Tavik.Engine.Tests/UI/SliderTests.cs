/*
 * Checks a slider by sending presses, drags and keys through a headless host and comparing its
 * value with the events it raised. Make builds the slider at a fixed place and returns a Watched
 * record whose lists collect ValueChanged and Released, while At turns a fraction of the handle's
 * travel into a screen point. A typical test sets a starting value, clears the lists, acts, and
 * then compares value and lists, because changing a value and letting go of it are announced
 * separately. Where a press must stay open between frames, pointer events are queued by hand and
 * handled by Step.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>The slider driven as a user would: presses, drags and keys through the input layer.</summary>
public sealed class SliderTests : IDisposable
{
    private const float Left = 100;
    private const float Top = 100;
    private const float Width = 300;
    private const float Height = 44;

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root;

    public SliderTests()
    {
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A slider with every event it raises written down.</summary>
    private sealed record Watched(Slider Slider, List<float> Changes, List<float> Releases);

    private Watched Make(float min = 0, float max = 10, bool wholeNumbers = true, float top = Top, SceneObject? parent = null)
    {
        var slider = Controls.Slider(parent ?? _root, "slider", new Vector2(Width, Height), min, max, wholeNumbers);
        var node = slider.SceneObject;
        // With anchors and pivot at zero, LocalPosition is the top left corner, so the slider
        // covers x 100 to 400 and, at the default top, y 100 to 144. At and the raw screen points
        // in the tests depend on this.
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(Left, top, 0);
        var watched = new Watched(slider, [], []);
        // The handlers add to the record's own lists, so a test that takes the record apart still
        // sees later events. Anything raised while the slider was being built is not recorded.
        slider.ValueChanged += watched.Changes.Add;
        slider.Released += watched.Releases.Add;
        _host.RunFrames(1);
        return watched;
    }

    /// <summary>The screen point where the handle's centre stands at a fraction of the way along.</summary>
    private static Vector2 At(Slider slider, float fraction, float top = Top)
    {
        // The handle's centre starts half a handle in from the left and travels the width less one
        // whole handle. At fraction 0.5 the handle's size cancels out, giving x = 100 + 150 = 250.
        // The slider's position is not read, so a slider placed lower needs its own top passed in.
        var travel = Width - slider.HandleSize;
        return new Vector2(Left + slider.HandleSize / 2 + travel * fraction, top + Height / 2);
    }

    /// <summary>Takes the keys the sliders do not use.</summary>
    private sealed class ScreenKeys : Component, IKeyHandler
    {
        public List<Key> Heard { get; } = [];

        public bool OnKeyPressed(Key key, KeyModifiers modifiers)
        {
            Heard.Add(key);
            return true;
        }
    }

    /// <summary>
    /// Screen x 250 is the middle of the travel, so the range -4 to 6 gives -4 + 0.5 × 10 = 1.
    /// Points at the edges lie beyond the travel of the handle's centre and give the end values. A
    /// range may fall: from 10 to 0 the left edge stands for 10.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float> Presses => new()
    {
        // where, min, max, whole numbers, screen x, value
        { "the left edge", 0, 10, true, Left + 1, 0 },
        { "inside the handle at the start", 0, 10, true, Left + 12, 0 },
        { "the right edge", 0, 10, true, Left + Width - 1, 10 },
        { "inside the handle at the end", 0, 10, true, Left + Width - 12, 10 },
        { "the middle", 0, 10, true, Left + Width / 2, 5 },
        { "the middle of a fractional range", 0, 1, false, Left + Width / 2, 0.5f },
        { "the middle of a range off zero", -4, 6, true, Left + Width / 2, 1 },
        { "the left edge of a falling range", 10, 0, true, Left + 1, 10 },
        { "the right edge of a falling range", 10, 0, true, Left + Width - 1, 0 },
        { "left of the slider, its handle at the start", 0, 10, true, Left - 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_puts_the_handle_under_the_pointer(string where, float min, float max, bool whole, float x, float expected)
    {
        var (slider, changes, releases) = Make(min, max, whole);
        // This starts the slider three quarters along its range, 7.5 before snapping for 0 to 10,
        // which is none of the expected values. The press is then sure to raise a change; without
        // one, changes[^1] would fail on an empty list.
        slider.Value = (min + max) / 2 + (max - min) / 4;
        changes.Clear();

        if (x < Left)
        {
            // A press outside the slider misses it; a drag that started on it follows beyond its end.
            _host.Drag(At(slider, 0.5f), new Vector2(x, Top + Height / 2));
        }
        else
        {
            _host.Click(new Vector2(x, Top + Height / 2));
        }

        // The value is worked out in floats from a screen position, so it gets a tolerance. The
        // events are compared exactly, as they must carry the very value the slider holds.
        Assert.True(Math.Abs(slider.Value - expected) < 1e-4f, $"{where}: {slider.Value}, not {expected}");
        Assert.Equal(slider.Value, changes[^1]);
        Assert.Equal([slider.Value], releases);
    }

    /// <summary>
    /// On the range 0 to 10, a fraction of 0.34 is 3.4 and snaps to 3, and 0.36 is 3.6 and snaps to
    /// 4. The pair 0.649 and 0.651 closes in on the turning point at 6.5.
    /// </summary>
    public static TheoryData<float, float> WholeNumberPresses => new()
    {
        // fraction along the travel, value
        { 0.34f, 3 },
        { 0.36f, 4 },
        { 0.649f, 6 },
        { 0.651f, 7 },
        { 0.04f, 0 },
        { 0.96f, 10 },
    };

    [Theory]
    [MemberData(nameof(WholeNumberPresses))]
    public void A_press_between_whole_numbers_snaps_to_the_nearest(float fraction, float expected)
    {
        var (slider, _, _) = Make();
        _host.Click(At(slider, fraction));
        Assert.Equal(expected, slider.Value);
        // NormalizedValue follows the snapped value and not the pointer: pressing at 0.34 gives 3,
        // hence 0.3. The 4 is the number of decimal places compared.
        Assert.Equal(expected / 10, slider.NormalizedValue, 4);
    }

    [Fact]
    public void A_drag_follows_the_pointer_and_releases_once_with_the_value_it_ends_on()
    {
        var (slider, changes, releases) = Make();

        // The drag ends 60 below the slider's middle, at y 182, past its bottom edge at 144. A
        // drag begun on the slider goes on following the pointer's x out there.
        _host.Drag(At(slider, 0), At(slider, 0.7f) + new Vector2(0, 60), steps: 14);

        Assert.Equal(7, slider.Value);
        Assert.Equal([7f], releases);
        // The exact steps are left open: no value may be announced twice, the values must rise,
        // and at least four must arrive. A handle that jumped to 7 on release would fail the last
        // of these.
        Assert.Equal(changes.Distinct().Count(), changes.Count);
        Assert.Equal(changes.Order(), changes);
        Assert.True(changes.Count > 3, $"the handle followed in {changes.Count} moves");
        Assert.Equal(7, changes[^1]);
    }

    [Fact]
    public void A_drag_that_comes_back_to_where_it_began_still_releases_once()
    {
        var (slider, changes, releases) = Make();
        slider.Value = 2;
        changes.Clear();

        // The pointer goes down where the handle for 2 already stands, so the press itself raises
        // no change.
        _host.Input.Enqueue(new PointerMoved(At(slider, 0.2f)));
        _host.Input.Enqueue(new PointerPressed(At(slider, 0.2f)));
        _host.Step();
        foreach (var fraction in new[] { 0.5f, 0.9f, 0.5f, 0.2f })
        {
            _host.Input.Enqueue(new PointerMoved(At(slider, fraction)));
            // A step after each move lets the slider handle them one at a time, giving one change
            // for each of the four stops.
            _host.Step();
        }
        // Nothing is released while the pointer is still down, even though the value is already
        // back at 2.
        Assert.Empty(releases);
        _host.Input.Enqueue(new PointerReleased(At(slider, 0.2f)));
        _host.Step();

        Assert.Equal([5f, 9f, 5f, 2f], changes);
        Assert.Equal([2f], releases);
    }

    [Fact]
    public void A_tap_on_the_handle_changes_nothing_but_still_lets_go_of_the_value()
    {
        var (slider, changes, releases) = Make();
        slider.Value = 10;
        changes.Clear();

        // The handle for 10 stands at fraction 1, so the value stays as it is. Released marks the
        // end of a press, not a change.
        _host.Click(At(slider, 1));

        Assert.Empty(changes);
        Assert.Equal([10f], releases);
    }

    /// <summary>
    /// Values beyond the range stop at its ends, with or without whole numbers: 12.7 and 10.5 both
    /// become 10. Inside it, 3.4 becomes 3 when whole numbers are on and is kept as it is when they
    /// are off.
    /// </summary>
    public static TheoryData<bool, float, float> Assigned => new()
    {
        // whole numbers, assigned, kept
        { true, 3.4f, 3 },
        { true, 3.6f, 4 },
        { true, -2, 0 },
        { true, 12.7f, 10 },
        { false, 3.4f, 3.4f },
        { false, -0.1f, 0 },
        { false, 10.5f, 10 },
    };

    [Theory]
    [MemberData(nameof(Assigned))]
    public void A_value_set_in_code_is_clamped_and_snapped_and_raises_only_value_changed(bool whole, float assigned, float kept)
    {
        var (slider, changes, releases) = Make(wholeNumbers: whole);
        slider.Value = assigned;
        Assert.Equal(kept, slider.Value);
        // The slider starts at 0, so an assignment that ends up as 0, such as -2, is no change and
        // raises nothing.
        Assert.Equal(kept == 0 ? [] : [kept], changes);
        Assert.Empty(releases);
    }

    /// <summary>
    /// The value moves only as far as the nearer end of the new range: 8 in 0 to 5 becomes 5, and 2
    /// in 4 to 10 becomes 4.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Ranges => new()
    {
        // change, start value, new min, new max, value after
        { "the end comes below the value", 8, 0, 5, 5 },
        { "the start passes the value", 2, 4, 10, 4 },
        { "the range still holds the value", 6, 2, 8, 6 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_range_that_shrinks_past_the_value_takes_the_value_with_it(string change, float start, float min, float max, float after)
    {
        var (slider, changes, releases) = Make();
        slider.Value = start;
        changes.Clear();

        // The limits are set one after the other, the minimum first. In each row one of them at
        // most pushes the value, so at most one change is expected.
        slider.MinValue = min;
        slider.MaxValue = max;

        Assert.True(slider.Value == after, $"{change}: {slider.Value}");
        Assert.Equal(after == start ? [] : [after], changes);
        Assert.Empty(releases);
        Assert.InRange(slider.NormalizedValue, 0, 1);
    }

    [Fact]
    public void Turning_whole_numbers_on_snaps_the_value_held()
    {
        var (slider, changes, _) = Make(wholeNumbers: false);
        slider.Value = 6.7f;
        changes.Clear();
        // Switching the mode re-snaps the held value at once and announces it: 6.7 becomes 7.
        slider.WholeNumbers = true;
        Assert.Equal(7, slider.Value);
        Assert.Equal([7f], changes);
    }

    [Fact]
    public void Setting_the_value_without_notice_moves_the_handle_and_raises_nothing()
    {
        var (slider, changes, releases) = Make();
        slider.SetValueWithoutNotify(4);
        // The quiet setter clamps as well, so 40 is held as 10.
        slider.SetValueWithoutNotify(40);
        Assert.Equal(10, slider.Value);
        Assert.Equal(1, slider.NormalizedValue);
        Assert.Empty(changes);
        Assert.Empty(releases);
    }

    [Fact]
    public void The_builder_starts_the_slider_at_its_minimum_whatever_the_range()
    {
        // Neither a range below zero nor one above it may leave the value at 0, and 0.25 must
        // survive unsnapped when whole numbers are off.
        Assert.Equal(-5, Controls.Slider(_root, "signed", new Vector2(200, 40), -5, 5).Value);
        Assert.Equal(20, Controls.Slider(_root, "high", new Vector2(200, 40), 20, 30).Value);
        Assert.Equal(0.25f, Controls.Slider(_root, "fraction", new Vector2(200, 40), 0.25f, 0.75f, wholeNumbers: false).Value);
    }

    /// <summary>
    /// Whole numbers step by 1, fractions by a tenth of the range: 0 to 2 steps by 0.2, so three
    /// Rights give 0.6. The two rows with eleven presses expect ten moves; if rounding left the
    /// tenth step just short of the end, the eleventh would move as well and the count would be 11.
    /// On a falling range Right lowers the value, from 5 to 4.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, Key[], float, int> KeySteps => new()
    {
        // case, whole numbers, min, max, start, keys, value after, steps that moved it
        { "right steps up by one", true, 0, 10, 5, [Key.Right], 6, 1 },
        { "left steps down by one each", true, 0, 10, 5, [Key.Left, Key.Left], 3, 2 },
        { "home goes to the start", true, 0, 10, 5, [Key.Home], 0, 1 },
        { "end goes to the end", true, 0, 10, 5, [Key.End], 10, 1 },
        { "a step against the end moves nothing", true, 0, 10, 10, [Key.Right, Key.End], 10, 0 },
        { "steps stop at the start", true, 0, 3, 2, [Key.Left, Key.Left, Key.Left, Key.Left], 0, 2 },
        { "a fraction steps by a tenth of the range", false, 0, 2, 0, [Key.Right, Key.Right, Key.Right], 0.6f, 3 },
        { "ten tenths reach the end exactly", false, 0, 1, 0, [.. Enumerable.Repeat(Key.Right, 11)], 1, 10 },
        { "ten tenths back reach the start exactly", false, -1, 1, 1, [.. Enumerable.Repeat(Key.Left, 11)], -1, 10 },
        { "right follows a falling range towards its end", true, 10, 0, 5, [Key.Right], 4, 1 },
    };

    [Theory]
    [MemberData(nameof(KeySteps))]
    public void Keys_step_the_pressed_slider_and_each_step_lets_go_of_its_value(string step, bool whole, float min, float max, float start, Key[] keys, float after, int moved)
    {
        var (slider, changes, releases) = Make(min, max, whole);
        // The click both focuses the slider and sets its start. The absolute differences make the
        // fraction work for a falling range too: 5 between 10 and 0 is 5 / 10 = 0.5.
        _host.Click(At(slider, Math.Abs(start - min) / Math.Abs(max - min)));
        Assert.True(Math.Abs(slider.Value - start) < 1e-4f, $"{step}: pressed at {slider.Value}");
        changes.Clear();
        releases.Clear();

        foreach (var key in keys)
        {
            _host.PressKey(key);
        }

        Assert.True(Math.Abs(slider.Value - after) < 1e-5f, $"{step}: {slider.Value}");
        Assert.Equal(moved, changes.Count);
        // Each step that moves the value raises both events with the same value, and a step that
        // moves nothing raises neither.
        Assert.Equal(changes, releases);
    }

    [Fact]
    public void A_held_key_keeps_stepping()
    {
        var (slider, _, releases) = Make();
        _host.Click(At(slider, 0));
        releases.Clear();
        _host.PressKey(Key.Right);
        // A repeated press counts as a step of its own and lets go of its own value, so three
        // presses give 1, 2 and 3 and not one release at the end.
        _host.PressKey(Key.Right, repeat: true);
        _host.PressKey(Key.Right, repeat: true);
        Assert.Equal(3, slider.Value);
        Assert.Equal([1f, 2f, 3f], releases);
    }

    [Fact]
    public void Only_the_slider_last_pressed_hears_the_arrows()
    {
        var screen = Controls.Object(_root, "screen", Vector2.Zero).AddComponent<ScreenKeys>();
        var first = Make();
        var second = Make(top: Top + 100);

        _host.Click(At(first.Slider, 0.5f));
        _host.PressKey(Key.Right);
        // The press sets the second slider to 2 and takes the focus from the first, so Left brings
        // the second down to 1 while the first stays at 6.
        _host.Click(At(second.Slider, 0.2f, Top + 100));
        _host.PressKey(Key.Left);

        Assert.Equal(6, first.Slider.Value);
        Assert.Equal(1, second.Slider.Value);
        Assert.Empty(screen.Heard);

        // A press on nothing takes the user's attention off both.
        _host.Click(new Vector2(900, 600));
        // With neither slider focused, the key reaches the screen for the first time.
        _host.PressKey(Key.Right);
        Assert.Equal(6, first.Slider.Value);
        Assert.Equal(1, second.Slider.Value);
        Assert.Equal([Key.Right], screen.Heard);
    }

    [Fact]
    public void Tab_brings_the_sliders_into_focus_in_turn()
    {
        var first = Make();
        var second = Make(top: Top + 100);

        // Focus goes to the slider made first and then to the second. End and Right leave
        // different values, 10 and 1, which show which slider heard which key.
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.End);
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Right);

        Assert.Equal(10, first.Slider.Value);
        Assert.Equal(1, second.Slider.Value);
        Assert.False(first.Slider.IsFocused);
        Assert.True(second.Slider.IsFocused);
    }

    /// <summary>
    /// Up and Down are in this list because the slider steps with the horizontal arrows, Home and
    /// End. A key it passes on does not cost it the focus.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    [InlineData(Key.Down)]
    public void Keys_the_slider_does_not_step_with_go_on_to_the_screen(Key key)
    {
        var screen = Controls.Object(_root, "screen", Vector2.Zero).AddComponent<ScreenKeys>();
        var (slider, changes, _) = Make();
        _host.Click(At(slider, 0.5f));
        changes.Clear();

        _host.PressKey(key);

        Assert.Equal([key], screen.Heard);
        Assert.Empty(changes);
        Assert.True(slider.IsFocused);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_takes_no_press_drag_key_or_focus()
    {
        var (slider, changes, releases) = Make();
        // Code may still set the value; Interactable, switched off below, shuts out the user's
        // input. A start of 5 leaves room for the click, the drag and the key to show if they got
        // through.
        slider.Value = 5;
        changes.Clear();
        slider.Interactable = false;

        _host.Click(At(slider, 0.9f));
        _host.Drag(At(slider, 0.5f), At(slider, 0));
        _host.PressKey(Key.Tab);
        // If Tab had focused the slider, this would make it 6.
        _host.PressKey(Key.Right);

        Assert.Equal(5, slider.Value);
        Assert.Empty(changes);
        Assert.Empty(releases);
        Assert.False(slider.IsFocused);
        Assert.Null(_host.Input.Focused);
    }

    [Fact]
    public void Turning_interaction_off_gives_up_the_focus_and_the_press_under_way()
    {
        var (slider, changes, releases) = Make();
        _host.Input.Enqueue(new PointerMoved(At(slider, 0.3f)));
        _host.Input.Enqueue(new PointerPressed(At(slider, 0.3f)));
        // One step handles both queued events, so the slider is now pressed, focused and at 3,
        // with no release yet.
        _host.Step();
        Assert.True(slider.IsFocused);

        slider.Interactable = false;
        // The press under way is dropped, so this move does not take the value to 8 and letting go
        // raises no Released. The change to 3 came before the switch and stands.
        _host.Input.Enqueue(new PointerMoved(At(slider, 0.8f)));
        _host.Input.Enqueue(new PointerReleased(At(slider, 0.8f)));
        _host.Step();
        _host.PressKey(Key.Right);

        Assert.Equal(3, slider.Value);
        Assert.Equal([3f], changes);
        Assert.Empty(releases);
        Assert.False(slider.IsFocused);
        Assert.Null(_host.Input.Focused);
    }

    [Fact]
    public void A_slider_hidden_in_the_middle_of_a_press_lets_go_of_nothing()
    {
        var (slider, _, releases) = Make();
        _host.Input.Enqueue(new PointerMoved(At(slider, 0.3f)));
        _host.Input.Enqueue(new PointerPressed(At(slider, 0.3f)));
        _host.Step();

        // The pointer is let go while the slider is hidden, so the slider is out of the scene when
        // its press ends.
        slider.SceneObject.SetActive(false);
        _host.Input.Enqueue(new PointerReleased(At(slider, 0.3f)));
        _host.Step();
        slider.SceneObject.SetActive(true);
        // Showing the slider again does not give back the focus, so Right leaves the value at 3.
        _host.PressKey(Key.Right);

        Assert.Empty(releases);
        Assert.Equal(3, slider.Value);
        Assert.Null(_host.Input.Focused);
    }

    [Fact]
    public void A_dialog_over_the_slider_keeps_its_keys_and_tab_from_it()
    {
        var (slider, _, _) = Make();
        // This puts the slider at 10 and gives it the focus, so the dialog opens over a control
        // that was already taking keys.
        _host.Click(At(slider, 1));

        var dialog = Controls.Object(_root, "dialog", Vector2.Zero);
        dialog.Stretch();
        var shade = Controls.Shade(dialog);
        var screen = dialog.AddComponent<ScreenKeys>();
        var field = Controls.InputField(dialog, "field", "Name");
        _host.RunFrames(1);

        // The dialog's own handler hears Left although the slider was the last thing pressed.
        _host.PressKey(Key.Left);
        Assert.Equal(10, slider.Value);
        Assert.Equal([Key.Left], screen.Heard);

        // Two Tabs still end on the field: the round of focus stays within the dialog and does not
        // pass through the slider beneath.
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Tab);
        Assert.Same(field, _host.Input.Focused);

        // Hiding the shade alone is enough to open the slider to presses and keys again, while the
        // rest of the dialog stays up.
        shade.SceneObject.SetActive(false);
        _host.Click(At(slider, 1));
        _host.PressKey(Key.Left);
        Assert.Equal(9, slider.Value);
    }

    [Fact]
    public void It_draws_a_filled_track_and_a_handle_inside_its_rectangle_and_greys_out_when_not_interactable()
    {
        using var renderer = new BitmapRenderer();
        _host.Renderer = renderer;
        _host.BackgroundColor = Theme.Colors.Background;
        var (slider, _, _) = Make();
        var middle = (int)(Top + Height / 2);

        Color Pixel(float x) => renderer.PixelAt((int)x, middle);

        slider.Value = 10;
        _host.RunFrames(1);
        var end = At(slider, 1);
        // At 10 the handle's centre is at the far end and x 120 lies on the filled part of the
        // track.
        Assert.Equal(Theme.Colors.Surface, Pixel(end.X));
        Assert.Equal(slider.Color, Pixel(Left + 20));
        // x 401 is just outside the slider and x 396 just inside, so the handle has to reach the
        // right edge without crossing it.
        Assert.Equal(Theme.Colors.Background, Pixel(Left + Width + 1));
        Assert.NotEqual(Theme.Colors.Background, Pixel(Left + Width - 4));

        slider.Value = 0;
        _host.RunFrames(1);
        Assert.Equal(Theme.Colors.Surface, Pixel(At(slider, 0).X));
        Assert.Equal(Theme.Colors.Background, Pixel(Left - 1));
        // At 0 the handle is at the left, which leaves x 380 on the unfilled part of the track.
        Assert.Equal(Theme.Colors.Border, Pixel(Left + Width - 20));

        // A value of 5 puts the handle's centre at x 250, between the two sampled points: x 120
        // shows the filled track and x 380 the unfilled one.
        slider.Value = 5;
        slider.Interactable = false;
        _host.RunFrames(1);
        Assert.Equal(Theme.Colors.Disabled, Pixel(Left + 20));
        Assert.Equal(Theme.Colors.SurfaceAlt, Pixel(Left + Width - 20));
    }
}
