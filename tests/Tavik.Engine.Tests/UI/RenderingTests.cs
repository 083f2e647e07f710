/*
 * Draws small scenes into a bitmap and checks the resulting pixels, along with refused picture
 * data and the stopping and restarting of a burst. The constructor joins a 200 × 100 point canvas
 * to a renderer of density 2 and adds a root stretched over it. A pixel test places nodes in
 * points, runs a frame and then reads PixelAt, whose coordinates are bitmap pixels and so twice
 * the points.
 */
using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(200, 100));
    private readonly BitmapRenderer _renderer = new(density: 2);
    private readonly SceneObject _root;

    public RenderingTests()
    {
        _host.Renderer = _renderer;
        _host.BackgroundColor = Color.White;
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose()
    {
        // The host goes first, so it is gone before the renderer it draws with.
        _host.Dispose();
        _renderer.Dispose();
    }

    private static void PlaceTopLeft(SceneObject node, float x, float y)
    {
        // With anchors and pivot all at zero, LocalPosition is the distance from the parent's
        // top-left corner to the node's own.
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(x, y, 0);
    }

    [Fact]
    public void Panels_draw_in_hierarchy_order_at_the_pixel_density()
    {
        var back = Controls.Panel(_root, "back", Color.FromHex("#FF0000"), new Vector2(100, 100)).SceneObject;
        PlaceTopLeft(back, 0, 0);
        var front = Controls.Panel(_root, "front", Color.FromHex("#0000FF"), new Vector2(50, 50)).SceneObject;
        PlaceTopLeft(front, 25, 25);
        _host.RunFrames(1);

        Assert.Equal(400, _renderer.Bitmap!.Width);
        // Pixel (20, 20) is point (10, 10), on the back panel alone; pixel (100, 100) is point
        // (50, 50), where the front panel, spanning 25 to 75, covers the back; pixel (300, 100) is
        // point (150, 50), beyond both.
        Assert.Equal(Color.FromHex("#FF0000"), _renderer.PixelAt(20, 20));
        Assert.Equal(Color.FromHex("#0000FF"), _renderer.PixelAt(100, 100));
        Assert.Equal(Color.White, _renderer.PixelAt(300, 100));
    }

    [Fact]
    public void A_group_fades_everything_below_it()
    {
        var panel = Controls.Panel(_root, "panel", Color.Black, new Vector2(100, 100)).SceneObject;
        PlaceTopLeft(panel, 0, 0);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _host.RunFrames(1);

        // Black at half alpha over the white background gives a grey near 0.5.
        Assert.InRange(_renderer.PixelAt(50, 50).R, 0.45f, 0.55f);
    }

    [Fact]
    public void Nothing_is_drawn_again_until_something_changes()
    {
        var panel = Controls.Panel(_root, "panel", Color.Black, new Vector2(10, 10)).SceneObject;
        _host.RunFrames(2);
        // The green is painted straight into the bitmap, behind the host's back, so it lasts only
        // as long as no frame is drawn over it.
        _renderer.Bitmap!.Erase(SKColors.Green);
        _host.RunFrames(2);
        Assert.Equal(Color.FromBytes(0, 128, 0), _renderer.PixelAt(1, 1));

        // Moving the panel is the change that must bring a redraw, whose white background then
        // wipes out the green.
        panel.LocalPosition = new Vector3(1, 1, 0);
        _host.RunFrames(1);
        Assert.Equal(Color.White, _renderer.PixelAt(1, 1));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void Pictures_decode_and_draw_tinted_and_fitted(SKEncodedImageFormat format)
    {
        using var source = new SKBitmap(40, 20);
        source.Erase(SKColors.White);
        using var encoded = SKImage.FromBitmap(source).Encode(format, 95);
        var image = Controls.Image(_root, "image", Texture.FromBytes(encoded.AsSpan()), new Vector2(100, 100), ImageScaleMode.Fit);
        image.Color = Color.FromHex("#00FF00");
        PlaceTopLeft(image.SceneObject, 0, 0);
        _host.BackgroundColor = Color.Black;
        _host.RunFrames(1);

        // A 2:1 picture fitted into a square leaves bands above and below.
        var centre = _renderer.PixelAt(100, 100);
        // White tinted with green comes out green; the margins leave room for the small colour
        // errors of JPEG.
        Assert.True(centre.G > 0.9f && centre.R < 0.1f);
        // The picture is 100 × 50 points here, so it covers pixel rows 50 to 150 and row 10 lies
        // in the upper band.
        Assert.Equal(Color.Black, _renderer.PixelAt(100, 10));
    }

    /// <summary>
    /// Picture pixels per bitmap pixel are 512 / 32 = 16, 500 / 32 = 15.625, 512 / 90 ≈ 5.7 and 300
    /// / 80 = 3.75, so both even and uneven reductions are tried.
    /// </summary>
    [Theory]
    // A picture of one-pixel black and white squares, and the points it is shown in (two pixels each).
    [InlineData(512, 16)]
    [InlineData(500, 16)]
    [InlineData(512, 45)]
    [InlineData(300, 40)]
    public void A_fine_picture_shown_small_is_averaged_smoothly_rather_than_sampled(int pixels, int points)
    {
        var checks = new byte[pixels * pixels * 4];
        for (var i = 0; i < pixels * pixels; i++)
        {
            // Column plus row decides the colour, so neighbours differ both across and down, for
            // odd and even widths alike.
            var white = (i % pixels + i / pixels) % 2 == 0 ? (byte)255 : (byte)0;
            checks.AsSpan(i * 4, 3).Fill(white);
            checks[i * 4 + 3] = 255;
        }

        var image = Controls.Image(_root, "checks", Texture.FromRgba(pixels, pixels, checks), new Vector2(points, points), ImageScaleMode.Stretch);
        PlaceTopLeft(image.SceneObject, 0, 0);
        _host.RunFrames(1);

        // Every pixel inside the drawing is a grey near the squares' average.
        for (var x = 2; x < 2 * points - 2; x++)
        {
            // The outer two pixels are skipped on every side, as an edge may mix with the
            // background: 16 points make 32 pixels, of which 2 to 29 are checked.
            for (var y = 2; y < 2 * points - 2; y++)
            {
                var grey = _renderer.PixelAt(x, y);
                // Picking single squares would give values near 0 or 1, well outside this range.
                Assert.True(grey.R is > 0.35f and < 0.65f, $"({x}, {y}) is {grey}");
            }
        }
    }

    [Fact]
    public void Data_that_is_no_picture_is_refused_clearly()
    {
        var error = Assert.Throws<FormatException>(() => Texture.FromBytes("not a picture"u8));
        Assert.Contains("PNG or JPEG", error.Message);
    }

    [Fact]
    public void A_burst_can_be_stopped_and_restarted()
    {
        var burst = Controls.Object(_root, "burst", new Vector2(10, 10)).AddComponent<ParticleBurst>();
        burst.Play();
        _host.RunFor(0.3);
        Assert.True(burst.IsPlaying);
        burst.Stop();
        // Stop takes effect at once, with no frame run in between.
        Assert.False(burst.IsPlaying);
        burst.Play();
        // The full lifetime counts from the second Play, with 0.1 seconds to spare.
        _host.RunFor(burst.Lifetime + 0.1);
        Assert.False(burst.IsPlaying);
    }
}
