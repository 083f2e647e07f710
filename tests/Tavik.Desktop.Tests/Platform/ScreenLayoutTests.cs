/*
 * Checks how ScreenLayout places a fixed-size canvas in windows of different pixel sizes, with and
 * without a phone frame. Fit builds the layout, and the tests then push points through ToPixels,
 * ToCanvas and CanvasToPixels and compare where they land. Positions are compared by AssertNear,
 * which allows for float rounding.
 */
using System.Numerics;
using Tavik.Engine.Platform;

namespace Tavik.Desktop.Tests.Platform;

public sealed class ScreenLayoutTests
{
    private static readonly Vector2 Desktop = new(1280, 800);
    private static readonly Vector2 Phone = new(390, 844);

    /// <summary>
    /// The scale is the smaller of the two window-to-canvas ratios, and the spare space is halved.
    /// For 640 × 640: min(640/1280, 640/800) = 0.5, the canvas covers 640 × 400, and (640 − 400) /
    /// 2 leaves 120 above it.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2> DesktopFits => new()
    {
        // window pixels, expected scale, where the canvas's top-left lands
        { new Vector2(1280, 800), 1f, Vector2.Zero },
        { new Vector2(2560, 1600), 2f, Vector2.Zero },
        { new Vector2(1600, 800), 1f, new Vector2(160, 0) },   // wider: bars left and right
        { new Vector2(1280, 1000), 1f, new Vector2(0, 100) },  // taller: bars above and below
        { new Vector2(640, 640), 0.5f, new Vector2(0, 120) },
    };

    [Theory]
    [MemberData(nameof(DesktopFits))]
    public void The_canvas_is_scaled_to_fit_and_centred(Vector2 pixels, float scale, Vector2 origin)
    {
        var layout = ScreenLayout.Fit(Desktop, pixels, framed: false);
        Assert.Equal(scale, layout.Scale, 4);
        AssertNear(origin, layout.ToPixels(Vector2.Zero));
        AssertNear(origin + Desktop * scale, layout.ToPixels(Desktop));
    }

    [Fact]
    public void A_framed_phone_keeps_its_bezel_and_margin_inside_the_window()
    {
        var outer = ScreenLayout.OuterSize(Phone, framed: true);
        var inset = ScreenLayout.Bezel + ScreenLayout.FrameMargin;
        Assert.Equal(Phone + new Vector2(2 * inset), outer);

        // Doubling the outer size doubles the frame too, so the canvas starts at twice the inset
        // rather than at the inset.
        var layout = ScreenLayout.Fit(Phone, outer * 2, framed: true);
        Assert.Equal(2f, layout.Scale, 4);
        AssertNear(new Vector2(inset * 2), layout.ToPixels(Vector2.Zero));
        AssertNear(outer * 2 - new Vector2(inset * 2), layout.ToPixels(Phone));
    }

    [Theory]
    [InlineData(1280, 800, false)]
    [InlineData(1913, 1007, false)]
    [InlineData(500, 900, true)]
    [InlineData(1200, 700, true)]
    public void Pointer_pixels_map_back_to_the_canvas_points_drawn_there(float width, float height, bool framed)
    {
        var layout = ScreenLayout.Fit(framed ? Phone : Desktop, new Vector2(width, height), framed);
        // The points lie inside both canvases: 389 is just under the phone's width of 390, and 799
        // just under the desktop's height of 800.
        foreach (var point in new[] { Vector2.Zero, new Vector2(17.5f, 301), new Vector2(389, 799) })
        {
            var drawnAt = layout.CanvasToPixels.MapPoint(point.X, point.Y);
            AssertNear(point, layout.ToCanvas(new Vector2(drawnAt.X, drawnAt.Y)));
            AssertNear(new Vector2(drawnAt.X, drawnAt.Y), layout.ToPixels(point));
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
