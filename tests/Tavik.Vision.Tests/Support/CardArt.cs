using Tavik.Vision.Recognition;

namespace Tavik.Vision.Tests.Support;

/// <summary>The app's card art beside the tests, as the app hands it to the recogniser: 22 story cards, 4 challenge cards, the back (learnt, never reported).</summary>
public static class CardArt
{
    public const int StoryCards = 22, Reportable = 26, Back = 26;

    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Cards");

    public static readonly IReadOnlyList<CardReference> All =
    [
        .. Enumerable.Range(0, StoryCards).Select(n => new CardReference($"StoryCard_{n}", Path.Combine(Folder, $"StoryCard_{n}.png"))),
        .. new[] { "Stones", "Gales", "Flames", "Brooks" }.Select(suit => new CardReference($"ChallengeCard_{suit}", Path.Combine(Folder, $"ChallengeCard_{suit}.png"))),
        new CardReference("CardBack", Path.Combine(Folder, "CardBack.png"), Reported: false),
    ];

    public static SyntheticViews Views(int seed) => new(All.Select(card => card.ImagePath), seed);
}
