/*
 * Checks that textures keep their pixels exactly on the way in and out, and that picture data is
 * measured or refused correctly. Encode makes PNG, JPEG and WebP data in memory, so no picture
 * files are needed, and HeaderOnly cuts such data off before its pixels. The tests pass these
 * bytes, or the raw Rgba and Rgb arrays, to Texture and read back sizes, formats and pixels. The
 * last test also draws a texture through a headless host.
 */
using System.Buffers.Binary;
using System.Numerics;
using SkiaSharp;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>Textures made from raw pixels and from encoded pictures, their raw pixels read back, and a picture's size read from its header alone.</summary>
public sealed class TextureTests
{
    // 3 × 2 pixels: opaque, half and barely transparent, and clear ones, so premultiplying would show.
    private static readonly byte[] Rgba =
    [
        255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 255, 1,
        10, 20, 30, 0,    200, 100, 50, 77, 255, 255, 255, 255,
    ];

    /// <summary>
    /// The same colours as Rgba without the alpha bytes: 3 × 2 × 3 = 18 bytes against 24.
    /// </summary>
    private static readonly byte[] Rgb =
    [
        255, 0, 0,   0, 255, 0,   0, 0, 255,
        10, 20, 30,  200, 100, 50, 255, 255, 255,
    ];

    /// <summary>
    /// Without pixels the picture is filled with one opaque colour. Pixels passed in must be width
    /// × height × 4 bytes, because Marshal.Copy does not check the size of the memory it writes to.
    /// The 90 is the quality, which matters to the lossy formats.
    /// </summary>
    private static byte[] Encode(SKEncodedImageFormat format, int width, int height, byte[]? rgba = null)
    {
        // Unpremul keeps the colour of transparent pixels as given; premultiplied, a pixel with
        // alpha 0 would lose its colour before it was encoded.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (rgba is null)
        {
            bitmap.Erase(new SKColor(40, 120, 200));
        }
        else
        {
            System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90) ?? throw new InvalidOperationException($"Skia did not encode {format}.");
        return data.ToArray();
    }

    /// <summary>The encoded picture up to and including the first chunk or segment that follows its header: no pixels.</summary>
    private static byte[] HeaderOnly(byte[] encoded, SKEncodedImageFormat format)
    {
        if (format == SKEncodedImageFormat.Png)
        {
            // The chunks before the first IDAT, and that chunk's length and type: none of its data.
            var idat = encoded.AsSpan().IndexOf("IDAT"u8);
            return encoded[..(idat + 4)];
        }
        // Up to the start-of-scan segment's header, without any of the scan's data.
        for (var i = 0; i + 3 < encoded.Length; i++)
        {
            // 0xFF 0xDA is the JPEG marker for start of scan.
            if (encoded[i] == 0xFF && encoded[i + 1] == 0xDA)
            {
                // The length is two bytes, high byte first, and counts itself but not the marker.
                // Bytes 00 0C give 12, so the cut falls at i + 2 + 12.
                var length = (encoded[i + 2] << 8) | encoded[i + 3];
                return encoded[..(i + 2 + length)];
            }
        }
        throw new InvalidOperationException("No start of scan in the JPEG.");
    }

    public static TheoryData<TextureFormat, byte[]> RawPixels => new()
    {
        { TextureFormat.RGBA32, Rgba },
        { TextureFormat.RGB24, Rgb },
    };

    [Theory]
    [MemberData(nameof(RawPixels))]
    public void Raw_pixels_make_a_texture_of_that_format_and_read_back_unchanged(TextureFormat format, byte[] pixels)
    {
        using var texture = Texture.FromRawPixels(3, 2, format, pixels);

        // Width and height differ, so a swap of the two would show.
        Assert.Equal((3, 2, format), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(pixels, texture.GetRawPixels(format));
        Assert.Equal(pixels.Length, Texture.RawByteCount(3, 2, format));
    }

    [Fact]
    public void Rgb_pixels_read_as_rgba_are_opaque_and_rgba_pixels_read_as_rgb_lose_only_their_alpha()
    {
        using var rgb = Texture.FromRawPixels(3, 2, TextureFormat.RGB24, Rgb);
        using var rgba = Texture.FromRawPixels(3, 2, TextureFormat.RGBA32, Rgba);

        // Rgb gains a 255 after every three bytes. The other way, the clear pixel 10, 20, 30, 0
        // must come out as 10, 20, 30, not blended or blackened.
        Assert.Equal(Rgb.Chunk(3).SelectMany(p => p.Append((byte)255)), rgb.GetRawPixels(TextureFormat.RGBA32));
        Assert.Equal(Rgba.Chunk(4).SelectMany(p => p.Take(3)), rgba.GetRawPixels(TextureFormat.RGB24));
    }

    /// <summary>
    /// Two of these rows have a length that agrees with the sizes: 0 × 2 × 3 is 0, and 18 bytes
    /// would suit a height of 2. They must be refused for the size itself, not for the count of
    /// bytes.
    /// </summary>
    public static TheoryData<string, int, int, TextureFormat, int> BadRawPixels => new()
    {
        { "a byte short", 3, 2, TextureFormat.RGBA32, Rgba.Length - 1 },
        { "RGBA pixels as RGB", 3, 2, TextureFormat.RGB24, Rgba.Length },
        { "RGB pixels as RGBA", 3, 2, TextureFormat.RGBA32, Rgb.Length },
        { "no width", 0, 2, TextureFormat.RGB24, 0 },
        { "negative height", 3, -2, TextureFormat.RGB24, 18 },
    };

    [Theory]
    [MemberData(nameof(BadRawPixels))]
    public void Pixels_that_do_not_fit_the_size_and_format_are_refused(string why, int width, int height, TextureFormat format, int length)
    {
        // Assert.Throws takes this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => Texture.FromRawPixels(width, height, format, new byte[length]));
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }

    [Fact]
    public void A_png_decodes_to_rgba_with_its_pixels_exactly_as_encoded_transparency_included()
    {
        using var texture = Texture.FromBytes(Encode(SKEncodedImageFormat.Png, 3, 2, Rgba));

        Assert.Equal((3, 2, TextureFormat.RGBA32), (texture.Width, texture.Height, texture.Format));
        // Clear pixels keep their colour too: nothing was premultiplied on the way.
        Assert.Equal(Rgba, texture.GetRawPixels(TextureFormat.RGBA32));
    }

    [Fact]
    public void A_jpeg_decodes_to_rgb_and_its_raw_pixels_make_the_same_texture_again()
    {
        using var texture = Texture.FromBytes(Encode(SKEncodedImageFormat.Jpeg, 16, 8));
        var raw = texture.GetRawPixels(texture.Format);
        // JPEG loses detail when encoded, but the decoded pixels are plain RGB from then on, so
        // this round trip must be exact.
        using var again = Texture.FromRawPixels(16, 8, texture.Format, raw);

        Assert.Equal((16, 8, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(16 * 8 * 3, raw.Length);
        // Lossy encoding shifts colours slightly, so each channel may be up to 8 away from the 40,
        // 120, 200 that Encode filled in.
        Assert.All(raw.Chunk(3), pixel => Assert.True(Math.Abs(pixel[0] - 40) < 8 && Math.Abs(pixel[1] - 120) < 8 && Math.Abs(pixel[2] - 200) < 8));
        Assert.Equal(raw, again.GetRawPixels(TextureFormat.RGB24));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void The_size_of_a_picture_is_read_from_its_header_alone(SKEncodedImageFormat format)
    {
        var whole = Encode(format, 37, 21);
        var header = HeaderOnly(whole, format);

        Assert.True(Texture.TryReadSize(whole, out var width, out var height));
        Assert.Equal((37, 21), (width, height));
        // The cut data must give the same size as the whole picture, which shows that no pixel
        // data is needed for it.
        Assert.True(Texture.TryReadSize(header, out width, out height));
        Assert.Equal((37, 21), (width, height));
        // The header holds no pixels: there is nothing to decode.
        Assert.Throws<FormatException>(() => Texture.FromBytes(header));
    }

    [Fact]
    public void A_picture_whose_header_claims_more_pixels_than_memory_can_hold_is_refused_before_any_is_made()
    {
        var png = Encode(SKEncodedImageFormat.Png, 1, 1);
        // IHDR after the signature: length, type, then width and height; its CRC covers type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60_000);
        // 60,000 × 60,000 is 3.6 billion pixels, 14.4 billion bytes at four bytes each, more than
        // a 32-bit count can hold.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60_000);
        // The CRC is worked out after both sizes are written, over 4 bytes of type and 13 of data
        // starting at offset 12. With the old CRC the header would count as damaged, and the test
        // could fail for that reason instead of the size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));

        Assert.True(Texture.TryReadSize(png, out var width, out var height));
        Assert.Equal((60_000, 60_000), (width, height));
        var error = Assert.Throws<FormatException>(() => Texture.FromBytes(png));
        Assert.Contains("too large", error.Message);
    }


    /// <summary>
    /// The WebP row is a valid picture, so it must be turned down for its format and not for being
    /// broken. The signature alone is recognisable as PNG but carries no size.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text", "not a picture"u8.ToArray() },
        { "nothing", [] },
        { "a PNG signature alone", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10] },
        { "WebP", Encode(SKEncodedImageFormat.Webp, 4, 4) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Data_that_is_no_png_or_jpeg_has_no_size_and_does_not_decode(string what, byte[] data)
    {
        Assert.False(Texture.TryReadSize(data, out _, out _), what);
        var error = Assert.Throws<FormatException>(() => Texture.FromBytes(data));
        Assert.Contains("PNG or JPEG", error.Message);
    }

    [Fact]
    public void A_texture_made_of_raw_pixels_draws_them()
    {
        // Two pixels stretched over 40 units cover 20 each, and at density 1 a unit is one bitmap
        // pixel.
        using var host = HeadlessHost.Create(canvasSize: new Vector2(40, 20));
        using var renderer = new BitmapRenderer(density: 1);
        host.Renderer = renderer;
        host.BackgroundColor = Color.Black;
        var root = new SceneObject("root");
        root.Stretch();
        using var texture = Texture.FromRawPixels(2, 1, TextureFormat.RGB24, [255, 0, 0, 0, 0, 255]);
        var image = Controls.Image(root, "image", texture, new Vector2(40, 20), ImageScaleMode.Stretch).SceneObject;
        image.AnchorMin = image.AnchorMax = image.Pivot = Vector2.Zero;

        host.RunFrames(1);

        // x 2 and x 37 lie well away from the border at 20, where scaling might blend the two
        // colours.
        Assert.Equal(Color.FromBytes(255, 0, 0), renderer.PixelAt(2, 10));
        Assert.Equal(Color.FromBytes(0, 0, 255), renderer.PixelAt(37, 10));
    }
}
