namespace Tavik.Data;

/// <summary>
/// The 22 story cards, one bit each: the card with number n has the value 2^n. <see cref="None"/>
/// is no card.
/// </summary>
public enum StoryCard
{
    None = 0,
    Dawn = 1 << 0,
    Stag = 1 << 1,
    Owl = 1 << 2,
    Serpent = 1 << 3,
    Tortoise = 1 << 4,
    Mountain = 1 << 5,
    Storm = 1 << 6,
    Inferno = 1 << 7,
    River = 1 << 8,
    Crown = 1 << 9,
    Coin = 1 << 10,
    Tome = 1 << 11,
    Mask = 1 << 12,
    Woods = 1 << 13,
    Watchtower = 1 << 14,
    Gateway = 1 << 15,
    Gallows = 1 << 16,
    Assassin = 1 << 17,
    Wanderer = 1 << 18,
    Architect = 1 << 19,
    Herald = 1 << 20,
    Dusk = 1 << 21,
}
