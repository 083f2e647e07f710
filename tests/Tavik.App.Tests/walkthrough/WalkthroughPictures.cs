using SkiaSharp;
using Tavik.Engine.Rendering;

namespace Tavik.App.Tests.walkthrough;

/// <summary>
/// The walkthrough's pictures: for each step, what the devices at the table show, side by side at
/// one pixel a point, saved as a numbered PNG into the folder that TAVIK_WALKTHROUGH_DIR names.
/// </summary>
internal sealed class WalkthroughPictures(bool taken)
{
    public const string FolderVariable = "TAVIK_WALKTHROUGH_DIR";

    private const int Gap = 24;
    private static readonly SKColor Table = new(0x26, 0x22, 0x1e);

    private int _count;

    /// <summary>Lets each device draw its screen, then saves them side by side as the next picture.</summary>
    public void Take(string name, params AppHost[] devices)
    {
        foreach (var device in devices)
        {
            device.Host.Renderer = device.Renderer;
            device.Host.Invalidate();
            device.Host.RunFrames(3);
            device.Host.Renderer = NullRenderer.Instance;
        }

        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        _count++;
        if (!taken || string.IsNullOrEmpty(folder))
        {
            return;
        }

        var file = $"{_count:00}-{name}.png";
        var shots = devices.Select(device => device.Renderer.Bitmap ?? throw new InvalidOperationException("A device has drawn nothing yet.")).ToList();
        // The renderers draw at two pixels a point; the pictures are kept at one.
        var sizes = shots.Select(shot => new SKSizeI(shot.Width / 2, shot.Height / 2)).ToList();
        var width = sizes.Sum(size => size.Width) + Gap * (shots.Count + 1);
        var height = sizes.Max(size => size.Height) + Gap * 2;
        using var picture = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(picture))
        {
            canvas.Clear(Table);
            var x = Gap;
            for (var i = 0; i < shots.Count; i++)
            {
                using var image = SKImage.FromBitmap(shots[i]);
                var top = Gap + (height - Gap * 2 - sizes[i].Height) / 2;
                canvas.DrawImage(image, SKRect.Create(x, top, sizes[i].Width, sizes[i].Height), new SKSamplingOptions(SKCubicResampler.Mitchell));
                x += sizes[i].Width + Gap;
            }
        }

        Directory.CreateDirectory(folder);
        using var whole = SKImage.FromBitmap(picture);
        using var encoded = whole.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(Path.Combine(folder, file));
        encoded.SaveTo(stream);
    }
}
