using SkiaSharp;

namespace Tavik.CardMaker;

/// <summary>
/// A suit's glyph for the app's small marks: the challenge card's emblem in white on a clear ground,
/// square and cropped to the emblem. The emblem's light fill stays opaque; its dark outlines become
/// clear and its mid tones half clear, so the parts of the emblem stay apart once it is one colour.
/// </summary>
internal sealed class SuitGlyph(ChallengeCard card)
{
    public const int Size = 128;

    public string FileName => $"Suit_{card.Suit}.png";

    public SKImage Draw()
    {
        var width = (int)Frame.Window.Width;
        var height = (int)Frame.Window.Height;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        surface.Canvas.Clear(SKColors.Transparent);
        card.DrawEmblem(new Art(surface.Canvas, width, height, 0));
        using var painted = surface.Snapshot();
        using var pixels = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        painted.ReadPixels(pixels.Info, pixels.GetPixels(), pixels.RowBytes, 0, 0);

        int left = width, top = height, right = -1, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var colour = pixels.GetPixel(x, y);
                var alpha = (byte)(colour.Alpha * Lightness(colour));
                pixels.SetPixel(x, y, new SKColor(255, 255, 255, alpha));
                if (alpha > 8)
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        // A square round the emblem with a little room, so every suit's glyph fills its mark alike.
        var side = Math.Max(right - left, bottom - top) * 1.06f;
        var centre = new SKPoint((left + right) / 2f, (top + bottom) / 2f);
        var source = SKRect.Create(centre.X - side / 2, centre.Y - side / 2, side, side);
        using var glyph = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        glyph.Canvas.Clear(SKColors.Transparent);
        using var white = SKImage.FromBitmap(pixels);
        glyph.Canvas.DrawImage(white, source, SKRect.Create(0, 0, Size, Size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return glyph.Snapshot();
    }

    /// <summary>0 for the outlines' dark colours, 1 for the emblem's cream fill, smoothly between.</summary>
    private static float Lightness(SKColor colour)
    {
        var luminance = (0.2126f * colour.Red + 0.7152f * colour.Green + 0.0722f * colour.Blue) / 255f;
        var t = Math.Clamp((luminance - 0.2f) / 0.7f, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
