using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>A decoded picture (PNG or JPEG) ready to draw, with its raw pixels available to vision code.</summary>
public sealed class Texture : IDisposable
{
    private Texture(SKImage image) => Image = image;

    internal SKImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="FormatException"/> for anything else.</summary>
    public static Texture FromBytes(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        var image = SKImage.FromEncodedData(data) ?? throw new FormatException("The data is not a picture this engine can decode (PNG or JPEG).");
        return new Texture(image.ToRasterImage(ensurePixelData: true));
    }

    public static Texture FromFile(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>Wraps RGBA pixels (8 bits per channel, unpremultiplied, rows without padding).</summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(rgba);
        return new Texture(SKImage.FromPixels(info, data, width * 4));
    }

    /// <summary>The pixels as RGBA bytes, 8 bits per channel, unpremultiplied.</summary>
    public byte[] GetRgba()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[Width * Height * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                Image.ReadPixels(info, (nint)p, Width * 4, 0, 0);
            }
        }
        return pixels;
    }

    public void Dispose() => Image.Dispose();
}
