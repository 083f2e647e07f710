using Tavik.Data;
using Tavik.Vision.Recognition;

namespace Brassel.Tavik.Core.Settings;

/// <summary>
/// The card art the camera's recogniser learns, in the order its reports count: the 22 story cards
/// by number, the four challenge cards (Stones, Gales, Flames, Brooks), and the back every card
/// shares, learnt so that it is told apart and never reported.
/// </summary>
public static class RecognisedCards
{
    public static readonly IReadOnlyList<Suit> ChallengeSuits = [Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks];

    /// <summary>The pictures of the cards in <paramref name="folder"/> (the card art, <see cref="CardTextureCache.Folder"/>).</summary>
    public static IReadOnlyList<CardReference> In(string folder) =>
    [
        .. Enumerable.Range(0, CardLibrary.StoryCardCount).Select(number => Reference(folder, CardLibrary.StoryFaceFileName(number))),
        .. ChallengeSuits.Select(suit => Reference(folder, CardLibrary.ChallengeFaceFileName(suit))),
        Reference(folder, CardLibrary.BackFileName) with { Reported = false },
    ];

    /// <summary>The story card number of a recognised card, or null for a challenge card or the back.</summary>
    public static int? StoryNumber(int card) => card is >= 0 and < CardLibrary.StoryCardCount ? card : null;

    /// <summary>The suit of a recognised challenge card, or null for any other.</summary>
    public static Suit? ChallengeSuit(int card) =>
        card - CardLibrary.StoryCardCount is var index && index >= 0 && index < ChallengeSuits.Count ? ChallengeSuits[index] : null;

    private static CardReference Reference(string folder, string file) => new(Path.GetFileNameWithoutExtension(file), Path.Combine(folder, file));
}
