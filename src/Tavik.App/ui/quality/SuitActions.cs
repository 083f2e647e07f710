using Brassel.Tavik.Core.Settings;
using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>
/// The suits' looks for the parts of a quality's view and the focus step: the suit's colour behind
/// its white glyph. The glyphs (scripts/make-cards) are decoded once per process.
/// </summary>
public static class SuitActions
{
    private static readonly CardTextureCache Glyphs = new(Path.Combine(AppContext.BaseDirectory, "Assets", "Suits"));

    /// <summary>The suit's white glyph; none for <see cref="Suit.None"/>.</summary>
    public static Texture? Icon(Suit suit, ILogger log) => suit == Suit.None ? null : Glyphs.Get($"Suit_{suit}.png", log);

    /// <summary>A new look of the suit, titled by its name in capitals ("STONES"), or "NO SUIT".</summary>
    public static ActionData For(Suit suit, ILogger log) => new()
    {
        icon = Icon(suit, log),
        baseColor = Character.ColorForFocus(suit),
        iconColor = Color.White,
        title = suit == Suit.None ? "NO SUIT" : suit.ToString().ToUpperInvariant(),
    };

    public static ActionData Stones(ILogger log) => For(Suit.Stones, log);

    public static ActionData Gales(ILogger log) => For(Suit.Gales, log);

    public static ActionData Flames(ILogger log) => For(Suit.Flames, log);

    public static ActionData Brooks(ILogger log) => For(Suit.Brooks, log);

    public static ActionData None(ILogger log) => For(Suit.None, log);
}
