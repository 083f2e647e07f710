namespace Tavik.Data;

/// <summary>A character's inventory entry: a quality whose stored form leaves out the mechanic's type and suit and the reference.</summary>
public sealed class InventoryItem : Quality
{
    /// <summary>
    /// The item of a quality: its title, details, mechanic, storyteller note, trigger and tags (the
    /// same list), available; its UID, mechanic type and suit, trigger tags and reference stay absent.
    /// </summary>
    public InventoryItem(Quality quality)
    {
        Title = quality.Title;
        Details = quality.Details;
        Mechanic = quality.Mechanic;
        Storyteller = quality.Storyteller;
        TriggerDetails = quality.TriggerDetails;
        Tags = quality.Tags;
        isAvailable = true;
    }

    public void setAvailable(bool available) => isAvailable = available;

    /// <summary>"Title", "Details", "Mechanic", "Storyteller", "TriggerDetails", "isAvailable", then the tags and trigger tags keyed by position when there are any.</summary>
    public override Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["Title"] = Title, ["Details"] = Details };
        AddPresent(stored, "Mechanic", Mechanic);
        AddPresent(stored, "Storyteller", Storyteller);
        AddPresent(stored, "TriggerDetails", TriggerDetails);
        stored["isAvailable"] = isAvailable;
        AddPresent(stored, "Tags", StoredList.From(Tags));
        AddPresent(stored, "TriggerTags", StoredList.From(TriggerTags));
        return stored;
    }
}
