using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.UI;

namespace Brassel.Tavik.Core.Settings;

/// <summary>
/// The physical cards the app knows: a row for each of the 22 story cards, Dawn to Dusk, the four
/// challenge cards by suit, and the back they share. Held by the application root. The pictures
/// come from a <see cref="CardTextureCache"/> the first time a card shows them.
/// </summary>
public sealed class CardLibrary
{
    public const int StoryCardCount = 22;
    public const string StoryGroup = "Story";
    public const string ChallengeGroup = "Challenge";
    public const string BackFileName = "CardBack.png";

    /// <summary>The number a challenge card carries: no story card's number.</summary>
    public const int ChallengeNumber = -1;

    private readonly Dictionary<StoryCard, CardInfo> _byCard;
    private readonly Lazy<Texture> _back;

    /// <summary>A library of the card art beside the app (<see cref="CardTextureCache.Shared"/>), logging unreadable pictures to <paramref name="log"/>.</summary>
    public CardLibrary(ILogger log)
        : this(CardTextureCache.Shared, log)
    {
    }

    public CardLibrary(CardTextureCache pictures, ILogger log)
    {
        Rows = [.. Enumerable.Range(0, StoryCardCount).Select(number =>
        {
            var card = StoryCardDeck.StoryCardForIndex(number);
            var data = new CardData { Group = StoryGroup, Type = "StoryCard", Tag = card.ToString(), Number = number };
            data.FaceFrom(() => pictures.Get(StoryFaceFileName(number), log));
            return new CardLibraryRow(card, new CardInfo(data));
        })];
        _byCard = Rows.ToDictionary(row => row.Key, row => row.Value);
        ChallengeCards = new[] { Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks }.ToDictionary(suit => suit, suit =>
        {
            var data = new CardData { Group = ChallengeGroup, Type = "ChallengeCard", Tag = suit.ToString(), Number = ChallengeNumber };
            data.FaceFrom(() => pictures.Get(ChallengeFaceFileName(suit), log));
            return data;
        });
        _back = new Lazy<Texture>(() => pictures.Get(BackFileName, log));
    }

    /// <summary>The 22 story cards' rows in card number order.</summary>
    public IReadOnlyList<CardLibraryRow> Rows { get; }

    /// <summary>The challenge cards of the four suits (none for <see cref="Suit.None"/>).</summary>
    public IReadOnlyDictionary<Suit, CardData> ChallengeCards { get; }

    /// <summary>The back every card shares.</summary>
    public Texture Back => _back.Value;

    /// <summary>The row value of one story card, Dawn to Dusk.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="card"/> is <see cref="StoryCard.None"/> or more than one card.</exception>
    public CardInfo this[StoryCard card] => _byCard.TryGetValue(card, out var info)
        ? info
        : throw new ArgumentOutOfRangeException(nameof(card), card, "The card library has a row for each single story card, Dawn to Dusk.");

    /// <summary>The file of a story card's face, and the camera's reference image of it: "StoryCard_" + number + ".png".</summary>
    public static string StoryFaceFileName(int number) => $"StoryCard_{number}.png";

    public static string ChallengeFaceFileName(Suit suit) => $"ChallengeCard_{suit}.png";
}
