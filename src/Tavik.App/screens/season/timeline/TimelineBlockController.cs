using System.Numerics;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// One entry of the timeline: the picture of the card it came from at the left, and beside it what
/// the entry is, its title and its description. A tap, on the block or on its character sheet
/// button, raises <see cref="OnTap"/> with the entry.
/// </summary>
public sealed class TimelineBlockController : Component, ILayoutElement
{
    public const string ChallengeSuffix = " CHALLENGE";
    public const string MechanicSeparator = "\r\n\r\n";

    /// <summary>What a challenge of each suit usually asks of a character, by the entry's suit name.</summary>
    public static readonly IReadOnlyDictionary<string, string> ChallengeDescriptions = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Gales"] = "Usually represents challenges that require agility, dexterity, and perception.",
        ["Flames"] = "Usually represents intelligence, knowledge (e.g. historical, technical, magic), or memory",
        ["Brooks"] = "Usually represents social interactions such as charisma, charm, deception and intimidation",
        ["Stones"] = "Usually represents a physical action or physical endurance test a player must overcome",
    };

    /// <summary>
    /// The words shown for the kinds an entry can be: those the storyteller adds, named as the add
    /// dialog names them, and an episode's three openings. Any other kind shows in upper case.
    /// </summary>
    private static readonly Dictionary<string, string> KindWords = new(StringComparer.Ordinal)
    {
        [nameof(QualityType.NPCs)] = "NON PLAYER CHARACTER",
        [nameof(QualityType.Locations)] = "LOCATION",
        [nameof(QualityType.PlotTwists)] = "PLOT TWIST",
        [nameof(QualityType.Enemies)] = "ENEMY",
        [nameof(QualityType.Inventory)] = "ASSET",
    };

    /// <summary>Holds the card's picture, at the block's top left.</summary>
    public CardView? cardImage;
    public Label? entryType;
    public Label? entryTitle;
    public Label? entryDescription;
    public TimelineEntry? currentEntry;
    /// <summary>Shown instead of the description for an entry that stands for a character.</summary>
    public SceneObject? CharacterSheetButton;
    /// <summary>The column of texts beside the picture.</summary>
    public SceneObject? texts;
    public Action<TimelineEntry>? OnTap;
    /// <summary>The room around the picture and the texts.</summary>
    public float padding = 14;

    /// <summary>Shows <paramref name="entry"/> with the face of <paramref name="card"/> (none: no picture). The entry shown already changes nothing.</summary>
    public void Refresh(TimelineEntry entry, CardData? card)
    {
        if (entry == currentEntry)
        {
            return;
        }

        if (cardImage is not null)
        {
            cardImage.Face = card?.Face;
            cardImage.SceneObject.SetActive(card is not null);
        }

        currentEntry = entry;
        var challenge = entry.CardType == TimelineEntryCardType.CHALLENGECARD;
        SetText(entryType, challenge ? entry.QualityType.ToUpperInvariant() + ChallengeSuffix : KindWord(entry.QualityType));
        SetText(entryTitle, entry.QualityTitle);
        SetText(entryDescription, challenge ? ChallengeDescriptions.GetValueOrDefault(entry.QualityType, "") : Description(entry));
    }

    /// <summary>Bound to the block and to its character sheet button.</summary>
    public void Tapped()
    {
        if (currentEntry is not null)
        {
            OnTap?.Invoke(currentEntry);
        }
    }

    /// <summary>
    /// The entry's description, then after a blank line its quality's mechanic. Without a mechanic
    /// there is no blank line either: most of what a timeline holds (people, places, twists) has
    /// none, and a block would end in empty lines.
    /// </summary>
    public static string Description(TimelineEntry entry) =>
        entry.TimelineQuality?.Mechanic is { Length: > 0 } mechanic ? entry.QualityDescription + MechanicSeparator + mechanic : entry.QualityDescription;

    /// <summary>What an entry of <paramref name="qualityType"/> is called on its block.</summary>
    public static string KindWord(string qualityType) => KindWords.GetValueOrDefault(qualityType) ?? qualityType.ToUpperInvariant();

    /// <summary>As tall as the taller of the picture and the texts, with the padding around them.</summary>
    public Vector2 PreferredSize(float maxWidth)
    {
        var picture = cardImage is { SceneObject.ActiveSelf: true } card ? card.SceneObject.Size.Y : 0;
        var left = texts?.LocalPosition.X ?? padding;
        var column = texts?.GetComponent<LayoutGroup>()?.PreferredSize(maxWidth - left - padding).Y ?? 0;
        return new Vector2(maxWidth, MathF.Max(picture, column) + 2 * padding);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
