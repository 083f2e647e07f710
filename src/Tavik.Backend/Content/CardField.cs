namespace Tavik.Backend.Content;

/// <summary>One kind of quality that a card entry offers, with how many of it a card holds.</summary>
/// <param name="Name">The card entry's key and the quality kind's name.</param>
/// <param name="Count">How many a card holds.</param>
/// <param name="IsSingle">Stored as one quality object rather than a list.</param>
/// <param name="HasMechanic">Every quality of this kind carries a mechanic with its type and suit.</param>
public sealed record CardField(string Name, int Count, bool IsSingle, bool HasMechanic)
{
    /// <summary>The qualities of a card entry, in their stored order, in the numbers of a blank card.</summary>
    public static IReadOnlyList<CardField> All { get; } =
    [
        new("SignatureMove", 1, IsSingle: true, HasMechanic: true),
        new("Boss", 1, IsSingle: true, HasMechanic: false),
        new("Theme", 1, IsSingle: true, HasMechanic: false),
        new("PlotTwists", 2, IsSingle: false, HasMechanic: false),
        new("Backstories", 4, IsSingle: false, HasMechanic: false),
        new("Talents", 4, IsSingle: false, HasMechanic: true),
        new("Flaws", 4, IsSingle: false, HasMechanic: true),
        new("NPCs", 2, IsSingle: false, HasMechanic: false),
        new("Enemies", 2, IsSingle: false, HasMechanic: false),
        new("Locations", 2, IsSingle: false, HasMechanic: false),
        new("Inventory", 4, IsSingle: false, HasMechanic: true),
    ];
}
