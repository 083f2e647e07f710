namespace Tavik.Data;

/// <summary>A playset's entry for one story card: its texts and the qualities the card offers.</summary>
public sealed class CardInfo
{
    public string? PlaysetUID;
    public StoryCard storyCard;
    public string Title = "";
    public string Details = "";
    public Quality SignatureMove = Quality.Create();
    public Quality Boss = Quality.Create();
    public Quality Theme = Quality.Create();
    public Quality[] PlotTwists = [];
    public Quality[] Backstories = [];
    public Quality[] Talents = [];
    public Quality[] Flaws = [];
    public Quality[] NPCs = [];
    public Quality[] Enemies = [];
    public Quality[] Locations = [];
    public Quality[] Inventory = [];

    /// <summary>
    /// The card's qualities of one kind: the single quality of a signature move, boss or theme as an
    /// array of one; the card's own array (not a copy) of the list kinds; nothing for any other value.
    /// </summary>
    public Quality[] Qualities(QualityType type) => type switch
    {
        QualityType.SignatureMove => [SignatureMove],
        QualityType.Boss => [Boss],
        QualityType.Theme => [Theme],
        QualityType.PlotTwists => PlotTwists,
        QualityType.Backstories => Backstories,
        QualityType.Talents => Talents,
        QualityType.Flaws => Flaws,
        QualityType.NPCs => NPCs,
        QualityType.Enemies => Enemies,
        QualityType.Locations => Locations,
        QualityType.Inventory => Inventory,
        _ => [],
    };

    /// <summary>
    /// The blank entry of the card with card number <paramref name="forIndex"/>, titled after the
    /// card ("The Dawn"), with blank qualities: one of each single kind, two plot twists, NPCs,
    /// enemies and locations, four backstories, talents, flaws and items.
    /// </summary>
    public static CardInfo BlankCard(int forIndex)
    {
        var card = StoryCardDeck.StoryCardForIndex(forIndex);
        return new CardInfo
        {
            storyCard = card,
            Title = string.Format(System.Globalization.CultureInfo.InvariantCulture, "The {0}", card),
            Details = "n/a",
            PlotTwists = Blanks(2),
            Backstories = Blanks(4),
            Talents = Blanks(4),
            Flaws = Blanks(4),
            NPCs = Blanks(2),
            Enemies = Blanks(2),
            Locations = Blanks(2),
            Inventory = Blanks(4),
        };
    }

    private static Quality[] Blanks(int count) => Enumerable.Range(0, count).Select(_ => Quality.Create()).ToArray();
}
