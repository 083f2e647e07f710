namespace Tavik.Backend.Content;

/// <summary>The names that stored content spells out: suits, mechanic types and suit tags.</summary>
public static class GameTerms
{
    /// <summary>The names a "MechanicSuit" may hold.</summary>
    public static IReadOnlyList<string> Suits { get; } = ["Stones", "Gales", "Flames", "Brooks", "None"];

    /// <summary>The names a "MechanicType" may hold.</summary>
    public static IReadOnlyList<string> MechanicTypes { get; } = ["None", "Passive", "Standard", "Lucky"];

    /// <summary>The tags that add a die of their suit to a dice pool, and that a trigger asks for.</summary>
    public static IReadOnlyList<string> SuitTags { get; } = ["STONES", "GALES", "FLAMES", "BROOKS"];
}
