namespace Tavik.Data;

/// <summary>The four suits of the dice and the challenge cards; stored by name ("Stones", …) in records and wizard results.</summary>
public enum Suit
{
    Stones = 0,
    Gales = 1,
    Flames = 2,
    Brooks = 3,
    None = 4,
}
