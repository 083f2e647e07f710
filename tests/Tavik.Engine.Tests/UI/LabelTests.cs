/*
 * Checks when a Label keeps its laid-out lines and when it makes new ones, through LinesFor,
 * PreferredSize and the pixels drawn. NewLabel gives the tests the same text, font size and box,
 * so the lines of two labels can be compared directly. The constructor connects a bitmap renderer
 * to the host, and InkIn counts dark pixels to show whether a label was drawn in a given area.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>A label's lines, laid out once and kept until what they depend on changes, and drawn from there.</summary>
public sealed class LabelTests : IDisposable
{
    private const string Text = "Lanterns along the weir";
    private static readonly Vector2 Box = new(120, 50);

    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(300, 200));
    private readonly BitmapRenderer _renderer = new();

    public LabelTests()
    {
        _host.Renderer = _renderer;
        _host.BackgroundColor = Color.White;
    }

    public void Dispose()
    {
        // The host goes first, as it still holds the renderer.
        _host.Dispose();
        _renderer.Dispose();
    }

    /// <summary>
    /// Without a parent the label gets a root of its own, apart from the other labels of the test.
    /// Anchors and pivot at zero put its corner at LocalPosition, which the pixel checks count on.
    /// </summary>
    private static Label NewLabel(SceneObject? parent = null)
    {
        var label = Controls.Label(parent ?? new SceneObject("root"), "label", Text, 20, size: Box);
        label.Color = Color.Black;
        label.SceneObject.AnchorMin = label.SceneObject.AnchorMax = label.SceneObject.Pivot = Vector2.Zero;
        return label;
    }

    [Fact]
    public void The_same_rectangle_gets_the_lines_laid_out_before_until_something_changes()
    {
        var label = NewLabel();
        var first = label.LinesFor(Box);

        // Same compares the list object itself, so equal lines laid out a second time would fail.
        // Colour does not move a line break and must keep the list; a width of 300 in place of 120
        // must not.
        Assert.Same(first, label.LinesFor(Box));
        label.Color = Color.FromHex("#CC3300");
        Assert.Same(first, label.LinesFor(Box));
        Assert.NotSame(first, label.LinesFor(Box with { X = 300 }));
    }

    public static TheoryData<string, Action<Label>> Changes => new()
    {
        // Each change that moves the line breaks of the text in a 120 × 50 box (two lines at 20 points); the lines must follow.
        { "text", label => label.Text = "Lanterns" },
        { "size", label => label.FontSize = 12 },
        { "weight", label => label.Bold = true },
        { "wrap", label => label.Wrap = false },
        { "ellipsis", label => label.Ellipsis = false },
        { "line limit", label => label.MaxLines = 1 },
        { "line spacing", label => label.LineSpacing = 4 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_lines_depend_on_lays_them_out_again(string change, Action<Label> apply)
    {
        var label = NewLabel();
        // Copied with ToList, so before keeps the old lines even if the label were to refill its
        // list.
        var before = label.LinesFor(Box).ToList();
        apply(label);
        var after = label.LinesFor(Box).ToList();

        // The lines a fresh label with the same settings lays out, nothing kept from before.
        var fresh = NewLabel();
        apply(fresh);
        Assert.Equal(fresh.LinesFor(Box), after);
        // Needed beside the comparison with the fresh label: if a change moved no line, stale
        // lines would pass that one too.
        Assert.True(!before.SequenceEqual(after), $"The {change} change left the lines as they were: {string.Join(" | ", after)}");
    }

    [Fact]
    public void A_label_sized_to_its_text_asks_again_once_its_text_changes()
    {
        var label = NewLabel();
        label.AutoSize = AutoSize.Height;
        var one = label.PreferredSize(Box.X);
        label.Text = Text + " " + Text;

        // Twice the text at the same width needs more height. No frame runs in between, so both
        // the preferred size and the object's rectangle have to follow the text at once.
        Assert.True(label.PreferredSize(Box.X).Y > one.Y);
        Assert.Equal(label.PreferredSize(Box.X).Y, label.SceneObject.RectSize.Y);
    }

    [Fact]
    public void A_copy_draws_its_own_lines_after_the_original_is_gone()
    {
        var root = new SceneObject("root");
        root.Stretch();
        var original = NewLabel(root);
        _host.RunFrames(1);
        var copy = SceneObject.Instantiate(original.SceneObject, root).GetComponent<Label>()!;
        copy.SceneObject.LocalPosition = new Vector3(0, 100, 0);
        // The copy gets other text before it is first drawn, and the original must still hold the
        // lines of its own text after that.
        copy.Text = "Weir";
        _host.RunFrames(1);
        Assert.Equal(NewLabel().LinesFor(Box), original.LinesFor(Box));

        original.SceneObject.Destroy();
        _host.RunFrames(1);
        // An unchanged scene need not be drawn again, so Invalidate asks for a new picture, made
        // with the original already gone.
        _host.Invalidate();
        _host.RunFrames(1);

        Assert.Equal(["Weir"], copy.LinesFor(Box));
        // The copy stands at y 100 and the original's box ended at y 50, so ink in one area cannot
        // come from the other.
        Assert.True(InkIn(0, 100, 60, 24) > 0, "The copy drew nothing.");
        Assert.Equal(0, InkIn(0, 0, 120, 50));
    }

    /// <summary>How many pixels of the area are darker than the white background.</summary>
    private int InkIn(int x, int y, int width, int height)
    {
        var ink = 0;
        for (var px = x; px < x + width; px++)
        {
            for (var py = y; py < y + height; py++)
            {
                // The red channel is enough for black text on white; the paler half of the blended
                // pixels at the letters' edges is not counted.
                ink += _renderer.PixelAt(px, py).R < 0.5f ? 1 : 0;
            }
        }

        return ink;
    }
}
