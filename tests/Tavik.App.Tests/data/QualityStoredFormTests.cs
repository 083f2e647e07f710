/*
 * Checks what Quality and InventoryItem store through ToDictionary: which keys, in what order,
 * with what values. The theory turns each row's flat array and the object's own dictionary into
 * the same pair shape, then compares keys and values separately. The fact covers what an
 * InventoryItem takes over from the Quality it is built from. Both draw on Full, a quality with
 * its text, tag and reference fields filled.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class QualityStoredFormTests
{
    private static Quality Full() => new()
    {
        UID = "-quality",
        Title = "Lantern",
        Details = "A light in the dark.",
        Mechanic = "Reroll one die.",
        MechanicType = "Passive",
        MechanicSuit = "Flames",
        Storyteller = "Only at night.",
        TriggerDetails = "When the light fails.",
        TriggerTags = ["NIGHT", "DARK"],
        Tags = ["FLAMES", "LIGHT"],
        ReferenceUID = "-character",
        isAvailable = false,
    };

    /// <summary>
    /// Keys and values alternate in stored order. Fields left unset are omitted, yet Title, Details
    /// and isAvailable appear even for a blank quality, and the UID is not stored although Full
    /// sets one. TriggerTags is a plain list for a Quality but a map keyed by position for an
    /// InventoryItem.
    /// </summary>
    public static TheoryData<string, Quality, object[]> StoredForms => new()
    {
        {
            "a blank quality",
            Quality.Create(),
            ["Title", "", "Details", "", "isAvailable", true]
        },
        {
            "a full quality",
            Full(),
            ["Title", "Lantern", "Details", "A light in the dark.", "Mechanic", "Reroll one die.", "MechanicType", "Passive",
             "MechanicSuit", "Flames", "Storyteller", "Only at night.", "ReferenceUID", "-character", "TriggerDetails", "When the light fails.",
             "TriggerTags", new List<string> { "NIGHT", "DARK" }, "isAvailable", false, "Tags", Positions("FLAMES", "LIGHT")]
        },
        {
            "an inventory item of a full quality",
            new InventoryItem(Full()),
            ["Title", "Lantern", "Details", "A light in the dark.", "Mechanic", "Reroll one die.", "Storyteller", "Only at night.",
             "TriggerDetails", "When the light fails.", "isAvailable", true, "Tags", Positions("FLAMES", "LIGHT")]
        },
        {
            "an inventory item with trigger tags",
            new InventoryItem(Quality.Create()) { TriggerTags = ["NIGHT"] },
            ["Title", "", "Details", "", "isAvailable", true, "TriggerTags", Positions("NIGHT")]
        },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void The_stored_form_holds_exactly_these_keys_in_order(string what, Quality quality, object[] keysAndValues)
    {
        // Chunk(2) makes ("Title", "") the first pair of the blank row; a row with an odd number
        // of items would throw at pair[1].
        var expected = keysAndValues.Chunk(2).Select(pair => ((string)pair[0], pair[1])).ToList();
        var stored = quality.ToDictionary().Select(entry => (entry.Key, entry.Value)).ToList();
        // Keys are checked first so that a missing or misplaced one is reported by name instead of
        // showing up as shifted values.
        Assert.True(expected.Select(e => e.Item1).SequenceEqual(stored.Select(s => s.Key)), $"{what}: keys {string.Join(", ", stored.Select(s => s.Key))}");
        Assert.Equal(expected.Select(e => e.Item2), stored.Select(s => s.Value));
    }

    [Fact]
    public void An_inventory_item_keeps_the_quality_s_tag_list_and_none_of_its_references()
    {
        var quality = Full();
        var item = new InventoryItem(quality);

        Assert.Same(quality.Tags, item.Tags);
        Assert.Null(item.UID);
        Assert.Null(item.MechanicType);
        Assert.Null(item.MechanicSuit);
        Assert.Null(item.TriggerTags);
        Assert.Null(item.ReferenceUID);
        // Full is unavailable, so true here shows that the item does not take over the quality's
        // flag.
        Assert.True(item.isAvailable);
        item.setAvailable(false);
        Assert.False(item.isAvailable);
    }

    /// <summary>
    /// Positions("FLAMES", "LIGHT") gives "0" = "FLAMES" and "1" = "LIGHT".
    /// </summary>
    private static Dictionary<string, object?> Positions(params string[] items) =>
        items.Select((item, i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)item)).ToDictionary();
}
