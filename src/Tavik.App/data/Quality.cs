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
}
