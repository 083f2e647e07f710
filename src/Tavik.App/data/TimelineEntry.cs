using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// One entry of an episode's timeline: a card's quality, a challenge or a custom story, with the
/// title and description shown for it. Its UID is its key under the episode's timeline.
/// </summary>
public class TimelineEntry : TavikModel
{
    private const string BackstorySeparator = "\r\n\r\n";

    public int CardNumber;
    public TimelineEntryCardType CardType;
    /// <summary>
    /// What the entry is: "Theme", "Location" or "Boss" for an episode's opening entries, the name
    /// of a <see cref="Data.QualityType"/> for those added in play, a suit name for a challenge.
    /// </summary>
    public string QualityType = "";
    public string QualityTitle = "";
    public string QualityDescription = "";
    /// <summary>The quality the entry was made from; one with a <c>ReferenceUID</c> stands for that character.</summary>
    public Quality? TimelineQuality;
    public Character? TimelineCharacter;

    /// <summary>An empty entry, as records are read into.</summary>
    public TimelineEntry()
    {
    }

    /// <summary>The entry of a quality, titled and described by it.</summary>
    public TimelineEntry(int cardNumber, TimelineEntryCardType cardType, string qualityType, Quality quality)
    {
        CardNumber = cardNumber;
        CardType = cardType;
        QualityType = qualityType;
        QualityTitle = quality.Title;
        QualityDescription = quality.Details;
        TimelineQuality = quality;
    }

    /// <summary>The entry of a character: titled by its name, described by its backstories, each followed by a blank line.</summary>
    public TimelineEntry(int cardNumber, TimelineEntryCardType cardType, string qualityType, Character character)
    {
        CardNumber = cardNumber;
        CardType = cardType;
        QualityType = qualityType;
        QualityTitle = character.Name ?? "";
        QualityDescription = string.Concat(character.Backstories.Select(backstory => backstory.Details + BackstorySeparator));
    }

    /// <summary>The entry has been stored: it has a key.</summary>
    public bool isSaved => !string.IsNullOrEmpty(UID);

    /// <summary>The stored form: the entry's texts and numbers, then its quality and its character in their own stored forms when present.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object>
        {
            ["CardNumber"] = CardNumber,
            ["CardType"] = (int)CardType,
            ["QualityType"] = QualityType,
            ["QualityTitle"] = QualityTitle,
            ["QualityDescription"] = QualityDescription,
        };
        if (TimelineQuality is not null)
        {
            stored["TimelineQuality"] = TimelineQuality.ToDictionary();
        }

        if (TimelineCharacter is not null)
        {
            stored["TimelineCharacter"] = TimelineCharacter.ToDictionary();
        }

        return stored;
    }

    /// <summary>The entry stored in <paramref name="child"/>, in either written form, keyed by the child's key.</summary>
    internal static TimelineEntry Read(DataSnapshot child)
    {
        var entry = RecordJson.Parse<TimelineEntry>(child.GetRawJsonValue());
        entry.UID = child.Key;
        return entry;
    }
}
