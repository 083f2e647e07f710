using SkiaSharp;

namespace Tavik.Engine.Platform;

/// <summary>The handheld look in a desktop window: a dark phone body around the canvas, with rounded screen corners.</summary>
internal static class PhoneFrame
{
    public const float ScreenCornerRadius = 40;

    private const float BodyCornerRadius = ScreenCornerRadius + ScreenLayout.Bezel;
    private static readonly SKColor Body = new(0x11, 0x12, 0x15);
    private static readonly SKColor Rim = new(0x4a, 0x4c, 0x54);
    private static readonly SKColor Speaker = new(0x2c, 0x2e, 0x34);

    /// <summary>The screen's shape in canvas points, for clipping the scene.</summary>
    public static SKRoundRect Screen(float width, float height) => new(SKRect.Create(width, height), ScreenCornerRadius);

    /// <summary>Draws the body behind the screen; the canvas is in canvas points.</summary>
    public static void Draw(SKCanvas canvas, float width, float height)
    {
        var bodyRect = SKRect.Create(-ScreenLayout.Bezel, -ScreenLayout.Bezel, width + 2 * ScreenLayout.Bezel, height + 2 * ScreenLayout.Bezel);
        using var body = new SKPaint { Color = Body, IsAntialias = true };
        canvas.DrawRoundRect(bodyRect, BodyCornerRadius, BodyCornerRadius, body);
        using var rim = new SKPaint { Color = Rim, IsAntialias = true, IsStroke = true, StrokeWidth = 1.5f };
        canvas.DrawRoundRect(bodyRect, BodyCornerRadius, BodyCornerRadius, rim);
        using var speaker = new SKPaint { Color = Speaker, IsAntialias = true };
        canvas.DrawRoundRect(SKRect.Create(width / 2 - 28, -ScreenLayout.Bezel / 2 - 2.5f, 56, 5), 2.5f, 2.5f, speaker);
    }
}
