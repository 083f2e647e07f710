using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>
/// A decoded picture (PNG or JPEG) ready to draw, with its raw pixels available to vision code and
/// to caches that keep pixels rather than encoded files.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture(SKImage image, TextureFormat format)
    {
        Image = image;
        Format = format;
    }

    internal SKImage Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>The format of its raw pixels: <see cref="TextureFormat.RGB24"/> for a JPEG, <see cref="TextureFormat.RGBA32"/> for a PNG, else the one it was made in.</summary>
    public TextureFormat Format { get; }

    /// <summary>Bytes of raw pixels a picture of that size holds in <paramref name="format"/>.</summary>
    public static long RawByteCount(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        return (long)width * height * BytesPerPixel(format);
    }

    /// <summary>
    /// Reads the pixel size of an encoded PNG or JPEG from its header, without decoding its pixels,
    /// so that a caller can refuse a picture too large to decode; false for anything else.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = OpenCodec(data);
        (width, height) = codec is null ? (0, 0) : (codec.Info.Width, codec.Info.Height);
        return codec is not null;
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="FormatException"/> for anything else, or for a picture whose data is cut short or damaged.</summary>
    public static Texture FromBytes(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = OpenCodec(data) ?? throw new FormatException("The data is not a picture this engine can decode (PNG or JPEG).");
        var jpeg = codec.EncodedFormat == SKEncodedImageFormat.Jpeg;
        // Not premultiplied, so a PNG's raw pixels read back exactly as it holds them.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, jpeg ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
        if (info.BytesSize64 > Array.MaxLength)
        {
            throw new FormatException($"The picture is too large to decode ({info.Width} × {info.Height} pixels).");
        }
        var pixels = new byte[info.BytesSize64];
        SKCodecResult result;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                result = codec.GetPixels(info, (nint)p);
            }
        }
        if (result != SKCodecResult.Success)
        {
            throw new FormatException($"The picture could not be decoded ({result}).");
        }
        return Wrap(info, pixels, jpeg ? TextureFormat.RGB24 : TextureFormat.RGBA32);
    }

    public static Texture FromFile(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>Wraps RGBA pixels (8 bits per channel, unpremultiplied, rows without padding).</summary>
    public static Texture FromRgba(int width, int height, ReadOnlySpan<byte> rgba) => FromRawPixels(width, height, TextureFormat.RGBA32, rgba);

    /// <summary>Makes a texture of raw pixels in <paramref name="format"/>, as <see cref="GetRawPixels"/> gives them.</summary>
    /// <exception cref="ArgumentException">The size is not positive, or the pixels are not exactly that size in that format.</exception>
    public static Texture FromRawPixels(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture is at least 1 × 1 pixels, not {width} × {height}.", nameof(width));
        }
        var expected = RawByteCount(width, height, format);
        if (pixels.Length != expected)
        {
            throw new ArgumentException($"Expected {expected} bytes of {format} pixels, got {pixels.Length}.", nameof(pixels));
        }
        if (format == TextureFormat.RGBA32)
        {
            return Wrap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pixels.ToArray(), format);
        }
        var rgba = new byte[(long)width * height * 4];
        for (int from = 0, to = 0; from < pixels.Length; from += 3, to += 4)
        {
            rgba[to] = pixels[from];
            rgba[to + 1] = pixels[from + 1];
            rgba[to + 2] = pixels[from + 2];
            rgba[to + 3] = 255;
        }
        return Wrap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque), rgba, format);
    }

    /// <summary>The pixels as RGBA bytes, 8 bits per channel, unpremultiplied.</summary>
    public byte[] GetRgba() => GetRawPixels(TextureFormat.RGBA32);

    /// <summary>The raw pixels in <paramref name="format"/>; <see cref="TextureFormat.RGB24"/> drops the alpha.</summary>
    public byte[] GetRawPixels(TextureFormat format)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize64];
        unsafe
        {
            fixed (byte* p = rgba)
            {
                Image.ReadPixels(info, (nint)p, info.RowBytes, 0, 0);
            }
        }
        if (format == TextureFormat.RGBA32)
        {
            return rgba;
        }
        var rgb = new byte[RawByteCount(Width, Height, TextureFormat.RGB24)];
        for (int from = 0, to = 0; to < rgb.Length; from += 4, to += 3)
        {
            rgb[to] = rgba[from];
            rgb[to + 1] = rgba[from + 1];
            rgb[to + 2] = rgba[from + 2];
        }
        return rgb;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var smaller in _smaller)
            {
                smaller?.Dispose();
            }

            Array.Clear(_smaller);
        }

        Image.Dispose();
    }

    /// <summary>Each smaller copy is this much smaller than the one before it, in width and height.</summary>
    private static readonly float Step = MathF.Sqrt(2);

    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    private readonly Lock _gate = new();
    private readonly SKImage?[] _smaller = new SKImage?[16];

    /// <summary>
    /// Draws the <paramref name="source"/> part of the picture into <paramref name="dest"/>, smoothly
    /// however small the canvas shows it. Shrunk on the canvas by more than <see cref="Step"/>, it is
    /// drawn from a smaller copy made once, at most <see cref="Step"/> times larger than the drawing:
    /// Skia's mipmapped drawing on the CPU costs the same for each draw as building the mip levels.
    /// </summary>
    internal void Draw(SKCanvas canvas, SKRect source, SKRect dest, SKPaint? paint)
    {
        var m = canvas.TotalMatrix;
        var across = dest.Width * MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        var down = dest.Height * MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY);
        // The axis shrunk least decides, so a card turned edge-on keeps the copy its height wants.
        var shrink = MathF.Min(source.Width / across, source.Height / down);
        var level = float.IsFinite(shrink) && shrink > Step ? Math.Min((int)MathF.Floor(MathF.Log(shrink, Step)), _smaller.Length) : 0;
        var image = level == 0 ? Image : Smaller(level);
        var (fx, fy) = ((float)image.Width / Image.Width, (float)image.Height / Image.Height);
        canvas.DrawImage(image, new SKRect(source.Left * fx, source.Top * fy, source.Right * fx, source.Bottom * fy), dest, Linear, paint);
    }

    /// <summary>The picture at 1 / <see cref="Step"/>^<paramref name="level"/> of its size, made once with Skia's mip levels.</summary>
    private SKImage Smaller(int level)
    {
        lock (_gate)
        {
            if (_smaller[level - 1] is { } made)
            {
                return made;
            }

            var scale = MathF.Pow(Step, -level);
            var info = new SKImageInfo(Math.Max(1, (int)MathF.Round(Width * scale)), Math.Max(1, (int)MathF.Round(Height * scale)), SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"No {info.Width} × {info.Height} surface for a smaller copy of a picture.");
            surface.Canvas.DrawImage(Image, SKRect.Create(Width, Height), SKRect.Create(info.Width, info.Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            return _smaller[level - 1] = surface.Snapshot();
        }
    }

    private static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a texture format."),
    };

    /// <summary>A reader of the picture's header, for PNG and JPEG only: the engine decodes nothing else.</summary>
    private static SKCodec? OpenCodec(SKData data)
    {
        var codec = SKCodec.Create(data);
        if (codec is { EncodedFormat: SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg })
        {
            return codec;
        }
        codec?.Dispose();
        return null;
    }

    private static Texture Wrap(SKImageInfo info, byte[] pixels, TextureFormat format)
    {
        using var data = SKData.CreateCopy(pixels);
        return new Texture(SKImage.FromPixels(info, data, info.RowBytes), format);
    }
}
