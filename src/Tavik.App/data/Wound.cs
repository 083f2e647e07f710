namespace Tavik.Data;

/// <summary>One box of a character's wound track: the suit it stands for and whether it is filled.</summary>
public sealed class Wound : TavikModel
{
    /// <summary>The suit by name, as <see cref="Character.focusSuit"/> stores it.</summary>
    public string? woundSuit;
    public bool wounded;

    public Wound()
    {
    }

    public Wound(Suit suit) => WoundSuit = suit;

    /// <summary>The suit; <see cref="Suit.None"/> when no suit's name is stored.</summary>
    public Suit WoundSuit
    {
        get => StoredName.Parse(woundSuit, Suit.None);
        set => woundSuit = value.ToString();
    }

    public bool Wounded
    {
        get => wounded;
        set => wounded = value;
    }

    /// <summary>{"wounded": flag, "woundSuit": suit name}; a box without a suit leaves the name out.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["wounded"] = wounded };
        if (woundSuit is not null)
        {
            stored["woundSuit"] = woundSuit;
        }

        return stored;
    }
}
