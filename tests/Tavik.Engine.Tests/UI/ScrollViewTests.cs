/*
 * Checks a masked scroll view for which rows it lays out and draws, how it clips, and how wheel,
 * drag and removed content move its offset. The constructor puts a 200 × 200 view at (100, 100) on
 * a 400 × 400 canvas, fills it with twenty 50-point rows and runs a frame, so tests start from a
 * settled layout. For the row tests, Probe adds a recorder to every row, and Frame numbers one
 * frame and reports the rows that were laid out and drawn in it.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private static readonly Color RowColor = Color.FromHex("#3366CC");
    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(400, 400));
    private readonly BitmapRenderer _renderer = new();
    private readonly ScrollView _view;

    public ScrollViewTests()
    {
        _host.Renderer = _renderer;
        _host.BackgroundColor = Color.White;
        var root = new SceneObject("root");
        root.Stretch();
        _view = Controls.ScrollView(root, "list", new Vector2(200, 200));
        _view.SceneObject.AnchorMin = _view.SceneObject.AnchorMax = Vector2.Zero;
        _view.SceneObject.Pivot = Vector2.Zero;
        _view.SceneObject.LocalPosition = new Vector3(100, 100, 0);
        // 20 × 50 = 1000 points of content in a 200-point view leave a largest offset of 800, the
        // limit the tests below rely on.
        for (var i = 0; i < 20; i++)
        {
            Controls.Panel(_view.Content!, $"row{i}", RowColor, new Vector2(0, 50));
        }

        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _renderer.Dispose();
    }

    /// <summary>Counts, per row, the frames in which the row was laid out and drawn.</summary>
    private sealed class RowProbe : Graphic, ILayoutController
    {
        public List<int> LaidOut { get; } = [];

        public List<int> Drawn { get; } = [];

        /// <summary>
        /// Set by the test before a frame runs; both lists record this number, so a frame's work
        /// can be told from that of earlier ones.
        /// </summary>
        public int Frame { get; set; }

        public void ApplyLayout() => LaidOut.Add(Frame);

        protected internal override void Draw(SkiaSharp.SKCanvas canvas, Rect rect) => Drawn.Add(Frame);
    }

    private List<RowProbe> Probe()
    {
        // ToList attaches the probes right away and keeps them in row order, so a probe's index is
        // its row's number.
        var probes = _view.Content!.Children.Select(row => row.AddComponent<RowProbe>()).ToList();
        // This frame is recorded as 0, which keeps the work of attaching the probes apart from
        // frames numbered 1 and up.
        _host.RunFrames(1);
        return probes;
    }

    /// <summary>Runs one frame that draws, numbered <paramref name="frame"/>; returns the rows laid out and those drawn in it.</summary>
    private (int[] LaidOut, int[] Drawn) Frame(List<RowProbe> probes, int frame)
    {
        probes.ForEach(probe => probe.Frame = frame);
        // Without this, a frame in which nothing changed might draw nothing and leave the lists
        // empty.
        _host.Invalidate();
        _host.Step();
        return ([.. probes.Index().Where(p => p.Item.LaidOut.Contains(frame)).Select(p => p.Index)],
            [.. probes.Index().Where(p => p.Item.Drawn.Contains(frame)).Select(p => p.Index)]);
    }

    /// <summary>
    /// At 425 the view shows 425 to 625: row 8 (400 to 450) and row 12 (600 to 650) are both cut
    /// but count. At 0, row 4 starts exactly at the lower edge, 200, and does not.
    /// </summary>
    public static TheoryData<float, int[]> ShownRows => new()
    {
        // The offset, then the 50-point rows any part of which lies in the 200-point view.
        { 0, [0, 1, 2, 3] },
        { 25, [0, 1, 2, 3, 4] },
        { 425, [8, 9, 10, 11, 12] },
        { 800, [16, 17, 18, 19] },
    };

    [Theory]
    [MemberData(nameof(ShownRows))]
    public void Only_the_rows_in_view_are_laid_out_and_drawn(float offset, int[] shown)
    {
        var probes = Probe();
        _view.Offset = new Vector2(0, offset);

        var (laidOut, drawn) = Frame(probes, 1);
        Assert.Equal(shown, laidOut);
        Assert.Equal(shown, drawn);
        // What shows is drawn where it is: the view's top row reaches its top edge.
        Assert.Equal(RowColor, _renderer.PixelAt(150, 101));
    }

    [Fact]
    public void A_row_scrolled_into_view_is_laid_out_in_the_frame_that_first_draws_it()
    {
        var probes = Probe();
        Frame(probes, 1);
        // Row 10 spans 500 to 550, far below the view; the empty list also rules out work in the
        // frame that Probe ran.
        Assert.Empty(probes[10].LaidOut);
        Assert.Empty(probes[10].Drawn);

        // The number is set by hand because Scroll itself runs the frame under test, so the Frame
        // helper would come one frame late.
        probes.ForEach(probe => probe.Frame = 2);
        // Ten notches down, in one frame: the row at 500 points now shows.
        _host.Scroll(new Vector2(150, 150), -10);

        // Comparing the whole list demands exactly one layout, in frame 2, not merely that one
        // took place.
        Assert.Equal([2], probes[10].LaidOut);
        Assert.Equal([2], probes[10].Drawn);
    }

    [Fact]
    public void Without_a_mask_every_row_is_laid_out_and_those_on_the_screen_are_drawn()
    {
        var probes = Probe();
        _view.SceneObject.GetComponent<Mask>()!.Enabled = false;
        // Rows from 110 points down, 50 each: the sixth ends at 410, past the 400-point screen, and the seventh lies beyond it.
        _view.SceneObject.LocalPosition = new Vector3(100, 110, 0);

        var (laidOut, drawn) = Frame(probes, 1);
        Assert.Equal(Enumerable.Range(0, probes.Count), laidOut);
        Assert.Equal(Enumerable.Range(0, 6), drawn);
    }

    [Fact]
    public void Rows_outside_the_view_are_clipped()
    {
        // The view covers 100 to 300 on both axes, so y = 320 is below it and y = 90 above,
        // although the rows run on past its lower edge.
        Assert.Equal(RowColor, _renderer.PixelAt(150, 150));
        Assert.Equal(Color.White, _renderer.PixelAt(150, 320));
        Assert.Equal(Color.White, _renderer.PixelAt(150, 90));
        Assert.Equal(new Vector2(0, 800), _view.MaxOffset);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content()
    {
        _host.Scroll(new Vector2(150, 150), -2);
        Assert.Equal(2 * ScrollView.WheelStep, _view.Offset.Y);
        // A hundred notches overshoot either end, so the offset must stop at 800 and then at 0.
        _host.Scroll(new Vector2(150, 150), -100);
        Assert.Equal(800, _view.Offset.Y);
        _host.Scroll(new Vector2(150, 150), 100);
        Assert.Equal(0, _view.Offset.Y);
        // This point is outside the view; a downward notch from 0 would show if the view took it.
        _host.Scroll(new Vector2(350, 350), -1);
        Assert.Equal(0, _view.Offset.Y);
    }

    [Fact]
    public void A_released_drag_glides_on_and_slows_to_a_stop()
    {
        _host.Drag(new Vector2(150, 280), new Vector2(150, 160), steps: 4);
        var atRelease = _view.Offset.Y;
        // The pointer travels 120 points upwards; the range leaves some room around that for how
        // the drag is followed.
        Assert.InRange(atRelease, 110, 160);
        Assert.True(_view.IsGliding);

        // Nothing else happens meanwhile: the glide itself must ask for each of its frames.
        for (var frame = 0; _view.IsGliding; frame++)
        {
            // 180 frames are three seconds at 60 a second; the cap keeps an endless glide from
            // hanging the test.
            Assert.True(frame < 180, "the glide did not stop within three seconds");
            Assert.True(_host.HasPendingWork, $"no frame asked for in frame {frame} of the glide");
            _host.RunFrames(1);
        }

        _host.RunFrames(2);
        Assert.False(_host.HasPendingWork);
        Assert.True(_view.Offset.Y > atRelease + 20);
        Assert.True(_view.Offset.Y <= 800);
    }

    [Fact]
    public void Removing_content_pulls_the_offset_back_within_it()
    {
        _view.Offset = new Vector2(0, 800);
        // The copy keeps the loop steady while Destroy takes rows out of the content.
        foreach (var row in _view.Content!.Children.Skip(4).ToArray())
        {
            row.Destroy();
        }

        _host.RunFrames(2);
        // The four rows left make 4 × 50 = 200 points, exactly the view's height, so 0 is the only
        // offset allowed.
        Assert.Equal(0, _view.Offset.Y);
    }
}
