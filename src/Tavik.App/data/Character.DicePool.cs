namespace Tavik.Data;

/// <summary>The dice a character rolls: one die of its focus suit and one per suit tag of its backstories.</summary>
public sealed partial class Character
{
    private static readonly string[] PoolSuits = [.. new[] { Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks }.Select(SuitKey)];

    /// <summary>
    /// A new pool from lower-case suit name to count, from the backstories held now: the four suits,
    /// the focus suit's entry at 1 (a character without one gets an entry "none" at 1), then one more
    /// for each backstory tag that names a suit once lower-cased and stripped of blanks at its ends.
    /// Talents, flaws and items add nothing; an unavailable backstory counts.
    /// </summary>
    public Dictionary<string, int> DicePool()
    {
        var pool = PoolSuits.ToDictionary(suit => suit, _ => 0);
        pool[SuitKey(FocusSuit)] = 1;
        foreach (var backstory in backstories.Values)
        {
            foreach (var tag in backstory.Tags)
            {
                if (tag?.ToLowerInvariant().Trim(' ') is { } suit && PoolSuits.Contains(suit))
                {
                    pool[suit]++;
                }
            }
        }

        return pool;
    }

    private static string SuitKey(Suit suit) => suit.ToString().ToLowerInvariant();
}
