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

    [Fact]
    public void Rows_outside_the_view_are_clipped()
    {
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
        _host.Scroll(new Vector2(150, 150), -100);
        Assert.Equal(800, _view.Offset.Y);
        _host.Scroll(new Vector2(150, 150), 100);
        Assert.Equal(0, _view.Offset.Y);
        _host.Scroll(new Vector2(350, 350), -1);
        Assert.Equal(0, _view.Offset.Y);
    }

    [Fact]
    public void A_released_drag_glides_on_and_slows_to_a_stop()
    {
        _host.Drag(new Vector2(150, 280), new Vector2(150, 160), steps: 4);
        var atRelease = _view.Offset.Y;
        Assert.InRange(atRelease, 110, 160);
        Assert.True(_view.IsGliding);

        // Nothing else happens meanwhile: the glide itself must ask for each of its frames.
        for (var frame = 0; _view.IsGliding; frame++)
        {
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
        foreach (var row in _view.Content!.Children.Skip(4).ToArray())
        {
            row.Destroy();
        }

        _host.RunFrames(2);
        Assert.Equal(0, _view.Offset.Y);
    }
}
