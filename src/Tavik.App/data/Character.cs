namespace Tavik.Data;

/// <summary>One player's character in one season: its name, focus suit, level, capacities, signature move and qualities.</summary>
public sealed class Character : TavikModel
{
    public string? name;
    public string avatarImgURL = "";
    /// <summary>The focus suit by name: "Stones", "Gales", "Flames" or "Brooks".</summary>
    public string? focusSuit;
    public string? levelUpAvailability;
    public int Level;
    public int Strikes;
    public int Wounds;
    /// <summary>A pre-made character that belongs to a playset rather than to a player.</summary>
    public bool playsetCreated;
    public Quality? signatureMove;
    public Account? associatedAccount;
    public string? AccountUID;
    public string? SeasonUID;
    public Note Notes;
    public OrderedDictionary<string, Quality> backstories = [];
    public OrderedDictionary<string, Quality> talents = [];
    public OrderedDictionary<string, Quality> flaws = [];
    public OrderedDictionary<string, Quality> inventory = [];
    public int StrikesTaken;
    public int WoundsTaken;
    public bool registerBackstories;
    public bool registerTalents;
    public bool registerFlaws;
    public bool registerInventory;
    public bool registerWounds;
    public bool registerStrikes;
    public bool registerName;

    /// <summary>A character without a UID; its note has the empty UID.</summary>
    public Character()
        : this("")
    {
        UID = null;
    }

    /// <summary>The character of <paramref name="characterUID"/>, with its note; nothing is read until asked.</summary>
    public Character(string characterUID)
    {
        UID = characterUID;
        Notes = new Note(characterUID);
    }

    /// <summary>The display name; none until the record has been loaded.</summary>
    public string? Name
    {
        get => name;
        set => name = value;
    }

    /// <summary>The backstories in the order they joined.</summary>
    public List<Quality> Backstories => [.. backstories.Values];

    /// <summary>The record's stored form; absent texts have no key, the signature move is in its own stored form.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["avatarImgURL"] = avatarImgURL };
        if (focusSuit is not null)
            stored["focusSuit"] = focusSuit;
        if (name is not null)
            stored["name"] = name;
        stored["Level"] = Level;
        if (levelUpAvailability is not null)
            stored["LevelUpAvailability"] = levelUpAvailability;
        if (signatureMove is not null)
            stored["signatureMove"] = signatureMove.ToDictionary();
        stored["Strikes"] = Strikes;
        stored["Wounds"] = Wounds;
        return stored;
    }
}
