using Tavik.Engine;

namespace Tavik.Data;

/// <summary>The colour that stands for each suit: on the dice, the challenge cards and a character's focus.</summary>
public static class SuitColors
{
    public static readonly Color Stones = Color.FromBytes(168, 123, 79);
    public static readonly Color Gales = Color.FromBytes(158, 106, 169);
    public static readonly Color Flames = Color.FromBytes(236, 126, 33);
    public static readonly Color Brooks = Color.FromBytes(60, 157, 214);

    /// <summary>The grey of no suit.</summary>
    public static readonly Color None = Color.FromBytes(71, 71, 81);

    /// <summary>The suit's colour; <see cref="None"/> for <see cref="Suit.None"/> and anything else.</summary>
    public static Color Of(Suit suit) => suit switch
    {
        Suit.Stones => Stones,
        Suit.Gales => Gales,
        Suit.Flames => Flames,
        Suit.Brooks => Brooks,
        _ => None,
    };
}
