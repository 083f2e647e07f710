using Tavik.Data;

namespace Tavik.App.Tests.ui.quality;

/// <summary>Qualities as a playset's cards hold them, each showing a different part of the item view.</summary>
internal static class Qualities
{
    /// <summary>A talent with a Lucky mechanic of the Gales suit, a trigger needing two suits, and a tag of its own.</summary>
    public static Quality LuckyTalent() => new()
    {
        Title = "Windborne Luck",
        Details = "Fortune follows you on the wind: doors stand open, ropes hold, guards look the other way.",
        Mechanic = "When you pass a core challenge, you may reroll every die that shows a strike.",
        MechanicType = "Lucky",
        MechanicSuit = "Gales",
        TriggerDetails = "You also slip away unseen, leaving no trace of where you went.",
        TriggerTags = ["GALES", "BROOKS"],
        Tags = ["GALES", "Fortune"],
    };

    /// <summary>A talent with a standard Flames mechanic, a trigger and two plain tags.</summary>
    public static Quality StandardTalent() => new()
    {
        Title = "Ember Tongue",
        Details = "You speak the old words that wake the coals.",
        Mechanic = "Light or snuff a fire you can see. Costs an action.",
        MechanicType = "Standard",
        MechanicSuit = "Flames",
        TriggerDetails = "The fire obeys a second command of your choosing.",
        TriggerTags = ["FLAMES", "FLAMES"],
        Tags = ["Magic", "Fire"],
    };

    /// <summary>A backstory whose tags name Stones twice: once as a pool suit, once written as a name.</summary>
    public static Quality StonesBackstory() => new()
    {
        Title = "Quarry Born",
        Details = "You grew up hauling granite in the deep pits of the north.",
        Tags = ["STONES", "Stones"],
    };

    /// <summary>A flaw with nothing but its details.</summary>
    public static Quality PlainFlaw() => new()
    {
        Title = "Afraid of the Dark",
        Details = "Without a light you freeze and cannot act.",
    };

    /// <summary>An item with a passive mechanic of no suit, and a note for the storyteller.</summary>
    public static Quality StorytellerItem() => new()
    {
        Title = "Lantern of the Deep",
        Details = "An iron lantern that never goes out.",
        Mechanic = "Darkness never hinders you.",
        MechanicType = "Passive",
        MechanicSuit = "None",
        Storyteller = "The lantern draws the things below to its light.",
        Tags = ["BROOKS", "Light"],
    };

    /// <summary>The quality with another title, a note for the storyteller, or a character it refers to.</summary>
    public static Quality With(this Quality quality, string? title = null, string? storyteller = null, string? reference = null)
    {
        quality.Title = title ?? quality.Title;
        quality.Storyteller = storyteller ?? quality.Storyteller;
        quality.ReferenceUID = reference ?? quality.ReferenceUID;
        return quality;
    }
}
