using Tavik.Data;

/// <summary>How the wizard's screens name one quality of a kind: "talent", "plot twist", "NPC".</summary>
public static class QualityTypeWords
{
    public static string Singular(QualityType type) => type switch
    {
        QualityType._FocusSuit => "focus suit",
        QualityType.SignatureMove => "signature move",
        QualityType.Boss => "boss",
        QualityType.Theme => "theme",
        QualityType.PlotTwists => "plot twist",
        QualityType.Backstories => "backstory",
        QualityType.Talents => "talent",
        QualityType.Flaws => "flaw",
        QualityType.NPCs => "NPC",
        QualityType.Enemies => "enemy",
        QualityType.Locations => "location",
        QualityType.Inventory => "item",
        _ => "quality",
    };

    /// <summary>The word with "a" or "an" before it: "an item", "a theme".</summary>
    public static string WithArticle(QualityType type)
    {
        var word = Singular(type);
        return ("aeiouAEIOU".Contains(word[0], StringComparison.Ordinal) || word == "NPC" ? "an " : "a ") + word;
    }
}
