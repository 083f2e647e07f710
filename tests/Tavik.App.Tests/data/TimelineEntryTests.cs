/*
 * Checks how a TimelineEntry takes its title and description from a quality or a character, and
 * which keys its stored form has. Entries are built through the constructors or by setting
 * properties, then read back directly or through ToDictionary. The two ways differ for a
 * character: the constructor copies only its texts, while setting TimelineCharacter is what stores
 * the character itself.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class TimelineEntryTests
{
    /// <summary>
    /// Gives a new object on each call, so the Same check below proves that the entry holds the
    /// very quality it was given.
    /// </summary>
    private static Quality Lantern() => new() { UID = "-q", Title = "Lantern", Details = "A light in the dark.", Tags = ["FLAMES"] };

    [Fact]
    public void An_entry_of_a_quality_is_titled_and_described_by_it()
    {
        var quality = Lantern();
        var entry = new TimelineEntry(8, TimelineEntryCardType.STORYCARD, "NPCs", quality);

        Assert.Equal((8, TimelineEntryCardType.STORYCARD, "NPCs", "Lantern", "A light in the dark."),
            (entry.CardNumber, entry.CardType, entry.QualityType, entry.QualityTitle, entry.QualityDescription));
        Assert.Same(quality, entry.TimelineQuality);
        Assert.Null(entry.TimelineCharacter);
        Assert.False(entry.isSaved);
    }

    /// <summary>
    /// Each backstory's details are followed by two line ends, the last one's too, so no
    /// backstories give an empty text and not null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "A" }, "A\r\n\r\n")]
    [InlineData(new[] { "A", "B" }, "A\r\n\r\nB\r\n\r\n")]
    public void An_entry_of_a_character_is_titled_by_its_name_and_described_by_its_backstories(string[] backstories, string description)
    {
        var character = new Character("-character") { name = "Wren" };
        for (var i = 0; i < backstories.Length; i++)
        {
            // The titles are filled in but appear in no expected description: only Details count.
            character.backstories.Add("-b" + i, new Quality { Title = "Backstory " + i, Details = backstories[i] });
        }

        var entry = new TimelineEntry(2, TimelineEntryCardType.STORYCARD, "NPCs", character);

        Assert.Equal(("Wren", description), (entry.QualityTitle, entry.QualityDescription));
        Assert.Null(entry.TimelineQuality);
        // The entry keeps no link to the character it was made from.
        Assert.Null(entry.TimelineCharacter);
    }

    /// <summary>
    /// The last column names the keys expected after the five that are present in every case. The
    /// character row sets the property because the constructor would leave it null.
    /// </summary>
    public static TheoryData<string, TimelineEntry, string[]> StoredForms => new()
    {
        { "no quality, no character", new TimelineEntry { CardNumber = 1, QualityType = "Stones", CardType = TimelineEntryCardType.CHALLENGECARD }, [] },
        { "a quality", new TimelineEntry(4, TimelineEntryCardType.STORYCARD, "Theme", Lantern()), ["TimelineQuality"] },
        { "a character", new TimelineEntry { TimelineCharacter = new Character("-c") { name = "Wren", Level = 1 } }, ["TimelineCharacter"] },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void The_stored_form_holds_the_quality_and_the_character_only_when_present(string what, TimelineEntry entry, string[] nested)
    {
        var stored = entry.ToDictionary();

        // Compares the order of the keys as well as their names.
        Assert.True(new[] { "CardNumber", "CardType", "QualityType", "QualityTitle", "QualityDescription" }.Concat(nested).SequenceEqual(stored.Keys), what);
        Assert.Equal((entry.CardNumber, (int)entry.CardType, entry.QualityType), ((int)stored["CardNumber"], (int)stored["CardType"], (string)stored["QualityType"]));
        if (entry.TimelineQuality is { } quality)
        {
            // The nested value is the quality's own stored form, compared by content.
            Assert.Equal(quality.ToDictionary(), stored["TimelineQuality"]);
        }

        if (entry.TimelineCharacter is { } character)
        {
            Assert.Equal(character.ToDictionary(), stored["TimelineCharacter"]);
        }
    }
}
