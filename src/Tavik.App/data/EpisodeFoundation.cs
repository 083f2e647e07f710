namespace Tavik.Data;

/// <summary>
/// The three story cards an episode opens with, as a finished season or episode wizard gives
/// them: the theme, the location and the boss, each a quality and the number of its card.
/// </summary>
internal static class EpisodeFoundation
{
    private static readonly (string Quality, string CardNumber, string EntryType)[] Openings =
    [
        ("Theme", "ThemeCardIndex", "Theme"),
        ("Locations", "LocationCardIndex", "Location"),
        ("Boss", "BossCardIndex", "Boss"),
    ];

    /// <summary>
    /// The three entries in the order theme, location, boss. A value of the wrong type is left out:
    /// an entry without a quality has no quality, one without a card number has the number −1 (no card).
    /// </summary>
    public static List<TimelineEntry> Entries(IReadOnlyDictionary<string, object?> wizardDictionary)
    {
        var entries = new List<TimelineEntry>(Openings.Length);
        foreach (var (quality, cardNumber, entryType) in Openings)
        {
            entries.Add(Entry(WizardValues.Int32(wizardDictionary, cardNumber) ?? -1, entryType, WizardValues.Get<Quality>(wizardDictionary, quality)));
        }

        return entries;
    }

    /// <summary>The three entries, or none when the dictionary lacks any of their qualities or card numbers.</summary>
    public static List<TimelineEntry>? CompleteEntries(IReadOnlyDictionary<string, object?> wizardDictionary) =>
        Openings.All(opening => WizardValues.Get<Quality>(wizardDictionary, opening.Quality) is not null && WizardValues.Int32(wizardDictionary, opening.CardNumber) is not null)
            ? Entries(wizardDictionary)
            : null;

    private static TimelineEntry Entry(int cardNumber, string entryType, Quality? quality) => quality is null
        ? new TimelineEntry { CardNumber = cardNumber, CardType = TimelineEntryCardType.STORYCARD, QualityType = entryType }
        : new TimelineEntry(cardNumber, TimelineEntryCardType.STORYCARD, entryType, quality);
}
