/*
 * Drives a segmented control through a headless host and checks which segment ends up selected and
 * which changes are announced. A test calls Make, which builds the control at a fixed place,
 * records SelectionChanged into a list and runs a frame; On then turns a segment index into a
 * screen point for the host's clicks and drags. xUnit makes a new instance of the class for each
 * test case, so host and scene root are not carried over. Several tests set a starting selection
 * and then clear the list, so that what is compared at the end comes from the action under test.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>The segmented control driven through the input layer: clicks on segments and keys.</summary>
public sealed class SegmentedControlTests : IDisposable
{
    private const float Left = 100;
    private const float Top = 100;

    private static readonly string[] Tabs = ["FRIENDS", "REQUESTS", "BLOCKED"];

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root;

    public SegmentedControlTests()
    {
        // Field initializers run before the constructor's body, so the host already exists when
        // the root is made.
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null segments give the three Tabs, while an empty list stays empty and yields a control with
    /// no segments. The event keeps adding to the returned list, so a caller may clear it and go on
    /// reading it.
    /// </summary>
    private (SegmentedControl Control, List<int> Changes) Make(IReadOnlyList<string>? segments = null, float width = 360, float top = Top)
    {
        var control = Controls.SegmentedControl(_root, "tabs", segments ?? Tabs, new Vector2(width, 40));
        var node = control.SceneObject;
        // With anchors and pivot at zero, LocalPosition places the top left corner: a control of
        // 360 by 40 covers x 100 to 460 and y 100 to 140.
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(Left, top, 0);
        var changes = new List<int>();
        control.SelectionChanged += changes.Add;
        _host.RunFrames(1);
        return (control, changes);
    }

    /// <summary>A screen point inside a segment, a fraction of the way across it.</summary>
    private static Vector2 On(SegmentedControl control, int index, float across = 0.5f)
    {
        // SegmentRect is in the control's own space, so the point has to go through LocalToWorld
        // before it can be clicked. Segment 1 of three in a width of 360 runs from 120 to 240; its
        // middle, 180, becomes 280 on the screen.
        var rect = control.SegmentRect(index);
        return Vector2.Transform(new Vector2(rect.X + rect.Width * across, rect.Y + rect.Height / 2), control.SceneObject.LocalToWorld);
    }

    /// <summary>Takes the keys the control does not use.</summary>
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
    /// A new control has segment 0 selected, so clicking 0 raises nothing, and [2, 2] raises one
    /// change because the second click finds 2 already selected. Going back counts again: [1, 0, 1]
    /// raises three.
    /// </summary>
    public static TheoryData<int[], int, int[]> Clicks => new()
    {
        // segments clicked, selected after, changes raised
        { [1], 1, [1] },
        { [2], 2, [2] },
        { [0], 0, [] },
        { [2, 2], 2, [2] },
        { [1, 0, 1], 1, [1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_selects_its_segment_once_and_a_click_on_the_selected_one_changes_nothing(int[] clicked, int selected, int[] changes)
    {
        var (control, raised) = Make();
        foreach (var index in clicked)
        {
            _host.Click(On(control, index));
        }

        Assert.Equal(selected, control.SelectedIndex);
        Assert.Equal(changes, raised);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.98f)]
    public void A_click_near_a_segment_edge_selects_that_segment(float across)
    {
        var (control, raised) = Make();
        // With segments 120 wide, these points lie 2.4 inside either border, so a small offset in
        // hit testing would pick a neighbour.
        _host.Click(On(control, 1, across));
        Assert.Equal([1], raised);
    }

    [Fact]
    public void A_press_on_one_segment_let_go_on_another_selects_neither()
    {
        var (control, raised) = Make();
        _host.Drag(On(control, 1), On(control, 2));
        // The second drag ends at (200, 300), below the control's bottom edge at 140: letting go
        // off the control cancels the press too.
        _host.Drag(On(control, 2), new Vector2(Left + 100, Top + 200));
        Assert.Equal(0, control.SelectedIndex);
        Assert.Empty(raised);
    }

    /// <summary>
    /// A key that cannot move the selection raises nothing, so three Rights from 1 give a single
    /// change. End then Home passes through 2 on the way to 0 and gives two.
    /// </summary>
    public static TheoryData<string, int, Key[], int, int[]> KeyMoves => new()
    {
        // case, selected before, keys, selected after, changes raised
        { "right moves to the next", 0, [Key.Right], 1, [1] },
        { "right stops at the last", 1, [Key.Right, Key.Right, Key.Right], 2, [2] },
        { "left moves back", 2, [Key.Left], 1, [1] },
        { "left stops at the first", 0, [Key.Left], 0, [] },
        { "home and end go to either end", 1, [Key.End, Key.Home], 0, [2, 0] },
    };

    [Theory]
    [MemberData(nameof(KeyMoves))]
    public void Keys_move_the_selection_of_the_pressed_control(string move, int before, Key[] keys, int after, int[] changes)
    {
        var (control, raised) = Make();
        // The click sets the starting segment and also gives the control the focus, without which
        // the keys would not reach it. Its own change is cleared away.
        _host.Click(On(control, before));
        raised.Clear();

        foreach (var key in keys)
        {
            _host.PressKey(key);
        }

        Assert.True(control.SelectedIndex == after, $"{move}: {control.SelectedIndex}");
        Assert.Equal(changes, raised);
    }

    [Fact]
    public void Only_the_control_with_the_focus_hears_the_arrows_and_others_go_on_to_the_screen()
    {
        var screen = Controls.Object(_root, "screen", Vector2.Zero).AddComponent<ScreenKeys>();
        var (first, _) = Make();
        var (second, _) = Make(top: Top + 100);

        // Nothing has the focus yet, so the key goes to the screen.
        _host.PressKey(Key.Right);
        Assert.Equal([Key.Right], screen.Heard);

        // Tab focuses the first control and is not heard by the screen. Right moves that control
        // from 0 to 1, and Enter, which it does not use, passes on.
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Right);
        _host.PressKey(Key.Enter);
        // Segment 0 is already selected here, so the click moves only the focus; End then takes
        // the second control to 2.
        _host.Click(On(second, 0));
        _host.PressKey(Key.End);

        Assert.Equal(1, first.SelectedIndex);
        Assert.Equal(2, second.SelectedIndex);
        Assert.Equal([Key.Right, Key.Enter], screen.Heard);
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
    }

    [Fact]
    public void A_control_that_is_not_interactable_takes_no_click_key_or_focus()
    {
        var (control, raised) = Make();
        _host.Click(On(control, 1));
        raised.Clear();
        Assert.True(control.IsFocused);

        control.Interactable = false;
        // The focus is given up as soon as the flag is set, before another frame runs.
        Assert.False(control.IsFocused);
        _host.Click(On(control, 2));
        _host.PressKey(Key.Tab);
        // Had the control kept or regained the focus, Left would take it from 1 to 0.
        _host.PressKey(Key.Left);

        Assert.Equal(1, control.SelectedIndex);
        Assert.Empty(raised);
        Assert.Null(_host.Input.Focused);

        control.Interactable = true;
        _host.Click(On(control, 2));
        Assert.Equal([2], raised);
    }

    [Fact]
    public void Selecting_in_code_tells_unless_asked_not_to_and_refuses_a_segment_that_is_not_there()
    {
        var (control, raised) = Make();
        // The quiet move to 2 makes the next assignment a real change; assigning 1 again is not
        // one, so a single entry is left.
        control.SetSelectedWithoutNotify(2);
        control.SelectedIndex = 1;
        control.SelectedIndex = 1;

        Assert.Equal(1, control.SelectedIndex);
        Assert.Equal([1], raised);
        // Assert.Throws wants this exact exception type, not a derived one. A refused index must
        // leave the selection at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => control.SelectedIndex = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => control.SetSelectedWithoutNotify(-1));
        Assert.Equal(1, control.SelectedIndex);
    }

    [Fact]
    public void New_segments_select_the_first_quietly_and_are_kept_apart_from_the_callers_list()
    {
        var (control, raised) = Make();
        control.SelectedIndex = 2;
        raised.Clear();
        var captions = new List<string> { "ALL", "MINE" };

        control.Segments = captions;
        // Growing the caller's list after the assignment must not give the control a third
        // segment.
        captions.Add("OTHERS");

        Assert.Equal(0, control.SelectedIndex);
        Assert.Equal(["ALL", "MINE"], control.Segments);
        Assert.Empty(raised);
        // Two segments share the width of 360, 180 each, and index 2, valid before the assignment,
        // is now out of range.
        Assert.Equal(180, control.SegmentRect(1).Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => control.SelectedIndex = 2);

        _host.Click(On(control, 1));
        Assert.Equal([1], raised);
    }

    [Fact]
    public void A_control_without_segments_takes_neither_focus_nor_keys()
    {
        var (control, raised) = Make([]);
        // The point (120, 120) is inside the control's rectangle, so the click is ignored for want
        // of segments and not because it missed. SelectedIndex still reads 0.
        _host.Click(new Vector2(Left + 20, Top + 20));
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Right);
        Assert.Equal(0, control.SelectedIndex);
        Assert.Empty(raised);
        Assert.Null(_host.Input.Focused);
    }

    [Theory]
    [InlineData("ALL", false)]
    [InlineData("FRIENDS OF FRIENDS AND THEIR FRIENDS", true)]
    public void A_caption_too_long_for_its_segment_ends_with_an_ellipsis(string caption, bool cut)
    {
        // A width of 240 leaves each of the two segments 120.
        var (control, _) = Make([caption, caption], width: 240);
        foreach (var index in new[] { 0, 1 })
        {
            var shown = control.DisplayedCaption(index);
            Assert.Equal(cut, shown != caption);
            if (cut)
            {
                Assert.EndsWith("…", shown);
                // Without its last character, the ellipsis, the shown text must be a prefix of the
                // caption, so the cut is made at the end.
                Assert.StartsWith(shown[..^1], caption);
            }
        }
    }

    [Fact]
    public void The_selected_segment_is_filled_in_its_colour_and_greys_out_when_not_interactable()
    {
        using var renderer = new BitmapRenderer();
        _host.Renderer = renderer;
        _host.BackgroundColor = Theme.Colors.Background;
        var (control, _) = Make();
        control.SelectedIndex = 1;
        _host.RunFrames(1);

        // Near a segment's top edge, above its caption.
        Color Pixel(int index) => renderer.PixelAt((int)On(control, index, 0.1f).X, (int)(Top + 5));

        // The points sampled are x 112, 232 and 352 at y 105. SelectedIndex was set before the
        // frame ran, since the bitmap shows the state at the last drawing.
        Assert.Equal(control.Color, Pixel(1));
        Assert.Equal(Theme.Colors.Surface, Pixel(0));
        Assert.Equal(Theme.Colors.Surface, Pixel(2));
        Assert.Equal(Theme.Colors.Background, renderer.PixelAt((int)Left - 1, (int)Top + 20));

        control.Interactable = false;
        _host.RunFrames(1);
        Assert.Equal(Theme.Colors.Disabled, Pixel(1));
        Assert.Equal(Theme.Colors.SurfaceAlt, Pixel(0));
    }
}
