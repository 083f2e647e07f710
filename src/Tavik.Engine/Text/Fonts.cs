using System.Collections.Concurrent;
using SkiaSharp;

namespace Tavik.Engine.Text;

/// <summary>The bundled typefaces (DejaVu Sans, regular and bold), loaded once per process.</summary>
public static class Fonts
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("Fonts/DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("Fonts/DejaVuSans-Bold.ttf"));
    private const int MaxSharedFonts = 256;
    private static readonly ConcurrentDictionary<(float Size, bool Bold), SKFont> SharedFonts = new();

    public static SKTypeface Regular => RegularFace.Value;

    public static SKTypeface Bold => BoldFace.Value;

    public static SKTypeface Get(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// The font <see cref="Create"/> makes, made once per size and weight and shared by every caller
    /// and thread, which only read it: never dispose it.
    /// </summary>
    public static SKFont Shared(float size, bool bold = false)
    {
        if (SharedFonts.TryGetValue((size, bold), out var font))
        {
            return font;
        }

        // Sizes that animate would make a font per frame; those in use stay alive with their users.
        if (SharedFonts.Count >= MaxSharedFonts)
        {
            SharedFonts.Clear();
        }

        return SharedFonts.GetOrAdd((size, bold), key => Create(key.Size, key.Bold));
    }

    /// <summary>A font of the bundled family at <paramref name="size"/> points, with subpixel positioning for crisp scaled text.</summary>
    public static SKFont Create(float size, bool bold = false) => new(Get(bold), size)
    {
        Subpixel = true,
        Edging = SKFontEdging.SubpixelAntialias,
        Hinting = SKFontHinting.Slight,
    };

    private static SKTypeface Load(string resource)
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The bundled font {resource} is missing from the engine.");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"The bundled font {resource} could not be read.");
    }
}
