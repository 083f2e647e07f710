namespace Tavik.Data;

/// <summary>
/// The smallest piece of game content: a titled text with optional rules, tags and a note for the
/// storyteller. Characters, timelines, playset cards and the rules all store qualities.
/// </summary>
public class Quality : TavikModel
{
    public string Title = "";
    public string Details = "";
    public string? Mechanic;
    public string? MechanicType;
    public string? MechanicSuit;
    public string? Storyteller;
    public string? TriggerDetails;
    public List<string>? TriggerTags;
    public List<string> Tags = [];
    public string? ReferenceUID;
    public bool isAvailable = true;

    /// <summary>A blank quality: empty title and details, available, no tags, nothing else.</summary>
    public static Quality Create() => new();

    /// <summary>
    /// The stored form, as every record that holds a quality writes it. Absent values have no key,
    /// "Tags" only when there is a tag, keyed by position; the UID is the holding record's key, not
    /// part of the form.
    /// </summary>
    public virtual Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["Title"] = Title, ["Details"] = Details };
        AddPresent(stored, "Mechanic", Mechanic);
        AddPresent(stored, "MechanicType", MechanicType);
        AddPresent(stored, "MechanicSuit", MechanicSuit);
        AddPresent(stored, "Storyteller", Storyteller);
        AddPresent(stored, "ReferenceUID", ReferenceUID);
        AddPresent(stored, "TriggerDetails", TriggerDetails);
        AddPresent(stored, "TriggerTags", TriggerTags);
        stored["isAvailable"] = isAvailable;
        AddPresent(stored, "Tags", StoredList.From(Tags));
        return stored;
    }

    /// <summary>Adds the value under its key unless it is absent.</summary>
    protected static void AddPresent(Dictionary<string, object> stored, string key, object? value)
    {
        if (value is not null)
        {
            stored[key] = value;
        }
    }
}
