namespace Tavik.Backend.Content;

/// <summary>The 22 story cards in card-number order; card n is stored as the value 2^n.</summary>
public static class StoryCards
{
    /// <summary>The card names, indexed by card number.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Dawn", "Stag", "Owl", "Serpent", "Tortoise", "Mountain", "Storm", "Inferno", "River", "Crown", "Coin",
        "Tome", "Mask", "Woods", "Watchtower", "Gateway", "Gallows", "Assassin", "Wanderer", "Architect", "Herald", "Dusk",
    ];

    /// <summary>The stored value of the card with number <paramref name="number"/>.</summary>
    public static long ValueOf(int number) => 1L << number;
}
