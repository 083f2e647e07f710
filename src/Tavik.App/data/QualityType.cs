namespace Tavik.Data;

/// <summary>The kind of a quality on cards, characters, wizard steps and timeline entries.</summary>
public enum QualityType
{
    /// <summary>Not a quality list: stands for a character's focus suit in the wizard.</summary>
    _FocusSuit = 0,
    SignatureMove = 1,
    Boss = 2,
    Theme = 3,
    PlotTwists = 4,
    Backstories = 5,
    Talents = 6,
    Flaws = 7,
    NPCs = 8,
    Enemies = 9,
    Locations = 10,
    Inventory = 11,
}
