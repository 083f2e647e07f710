using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Headless;
using Tavik.Engine.Platform;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>
/// Panels end on whole device pixels at any scale, so a bar over the content, or two panels that meet,
/// leave no lighter seam. The scene is a phone screen with a 64-point bar over the content.
/// </summary>
public sealed class PixelSnappingTests : IDisposable
{
    private const float BarHeight = 64;
    private static readonly Color Bar = Theme.Colors.Brand;
    private static readonly Color Content = Theme.Colors.Background;

    private readonly HeadlessHost _host = HeadlessHost.Create(canvasSize: new Vector2(390, 844));
    private readonly SceneObject _root;

    public PixelSnappingTests()
    {
        _host.BackgroundColor = Content;
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    private Panel Strip(string name, Color color, float top, float height)
    {
        var panel = Controls.Panel(_root, name, color, new Vector2(0, height));
        panel.SceneObject.AnchorMin = Vector2.Zero;
        panel.SceneObject.AnchorMax = new Vector2(1, 0);
        panel.SceneObject.Pivot = Vector2.Zero;
        panel.SceneObject.LocalPosition = new Vector3(0, top, 0);
        return panel;
    }

    /// <summary>Where the canvas lands in pixels: a fractional scale, and for the window a fractional offset too.</summary>
    public static TheoryData<string, float, float, float> Scales => new()
    {
        // name, scale, x offset, y offset (pixels)
        { "headless at 1.3", 1.3f, 0, 0 },
        { "headless at 0.7", 0.7f, 0, 0 },
        { "phone frame in a 1280 × 800 window", 0, 1280, 800 },
        { "phone frame in a 1000 × 1000 window", 0, 1000, 1000 },
    };

    /// <summary>Renders the host with a transform like the window's and answers the pixels and the canvas-to-pixel mapping.</summary>
    private (SKBitmap Pixels, SKMatrix Transform) Render(float scale, float windowWidth, float windowHeight)
    {
        _host.RunFrames(1);
        SKMatrix transform;
        SKBitmap bitmap;
        if (scale > 0)
        {
            transform = SKMatrix.CreateScale(scale, scale);
            bitmap = new SKBitmap((int)Math.Ceiling(390 * scale), (int)Math.Ceiling(844 * scale));
        }
        else
        {
            transform = ScreenLayout.Fit(_host.CanvasSize, new Vector2(windowWidth, windowHeight), framed: true).CanvasToPixels;
            bitmap = new SKBitmap((int)windowWidth, (int)windowHeight);
        }
        using var canvas = new SKCanvas(bitmap);
        canvas.SetMatrix(transform);
        SceneRenderer.Draw(canvas, _host);
        canvas.Flush();
        return (bitmap, transform);
    }

    private static Color At(SKBitmap bitmap, int x, int y)
    {
        var c = bitmap.GetPixel(x, y);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>The colours down one pixel column, from a few rows above a canvas y to a few below.</summary>
    private static List<Color> ColumnAround(SKBitmap bitmap, SKMatrix transform, float canvasY)
    {
        var centre = transform.MapPoint(new SKPoint(195, canvasY));
        var rows = new List<Color>();
        for (var y = (int)centre.Y - 3; y <= (int)centre.Y + 3; y++)
        {
            rows.Add(At(bitmap, (int)centre.X, y));
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_bar_ends_on_a_whole_pixel_with_no_blended_row_below_it(string where, float scale, float windowWidth, float windowHeight)
    {
        Strip("Content", Content, BarHeight, 844 - BarHeight);
        Strip("NavBar", Bar, 0, BarHeight);
        var (pixels, transform) = Render(scale, windowWidth, windowHeight);
        using (pixels)
        {
            Assert.True(transform.MapPoint(new SKPoint(0, BarHeight)).Y % 1 != 0, $"{where}: the bar's edge should fall between pixels");
            var rows = ColumnAround(pixels, transform, BarHeight);
            Assert.All(rows, c => Assert.True(c == Bar || c == Content, $"{where}: {c} at the bar's edge is neither the bar nor the content"));
            Assert.Equal(Bar, rows[0]);
            Assert.Equal(Content, rows[^1]);
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void Two_panels_that_meet_show_no_seam_between_them(string where, float scale, float windowWidth, float windowHeight)
    {
        _host.BackgroundColor = Color.White;
        Strip("NavBar", Bar, 0, BarHeight);
        Strip("Tabs", Bar, BarHeight, 40);
        var (pixels, transform) = Render(scale, windowWidth, windowHeight);
        using (pixels)
        {
            Assert.All(ColumnAround(pixels, transform, BarHeight), c => Assert.True(c == Bar, $"{where}: {c} between two bars"));
        }
    }

    [Fact]
    public void A_thin_line_keeps_at_least_one_pixel_when_scaled_down()
    {
        Strip("Rule", Bar, 100, 1);
        var (pixels, transform) = Render(0.4f, 0, 0);
        using (pixels)
        {
            Assert.Contains(Bar, ColumnAround(pixels, transform, 100.5f));
        }
    }

    [Fact]
    public void A_turned_panel_is_drawn_as_it_is_turned()
    {
        var panel = Strip("Card", Bar, 200, 100);
        panel.SceneObject.LocalEulerAngles = new Vector3(0, 0, -8);
        var (pixels, transform) = Render(1.3f, 0, 0);
        using (pixels)
        {
            // An edge at an angle is smoothed: some pixel along it mixes the two colours.
            var edge = Enumerable.Range(0, pixels.Width).Select(x => At(pixels, x, (int)transform.MapPoint(new SKPoint(0, 200)).Y));
            Assert.Contains(edge, c => c != Bar && c != Content);
        }
    }
}
