using Tavik.Engine;

namespace Tavik.Data;

/// <summary>
/// One player's character in one season: its name, focus suit, level, capacities, signature move
/// and qualities, and what it has taken in the current episode. Loaded once, then kept current by
/// its listeners and its own writes.
/// </summary>
public sealed partial class Character : TavikModel
{
    public string? name;
    public string avatarImgURL = "";
    /// <summary>The focus suit by name: "Stones", "Gales", "Flames" or "Brooks".</summary>
    public string? focusSuit;
    /// <summary>The level-up state by name; see <see cref="LevelUpAvailability"/>.</summary>
    public string? levelUpAvailability;
    private StoryCardDeck? _levelUpDeck;
    public int Level;
    /// <summary>How many strikes fill the strike track.</summary>
    public int Strikes;
    /// <summary>How many wounds the wound track holds.</summary>
    public int Wounds;
    /// <summary>A pre-made character that belongs to a playset rather than to a player: always level 1, never levels up.</summary>
    public bool playsetCreated;
    public Quality? signatureMove;
    /// <summary>The owner's account, once <see cref="PrepareAccountDetails"/> has attached it.</summary>
    public Account? associatedAccount;
    /// <summary>The owner's account UID, as the season's index gives it; not part of the record.</summary>
    public string? AccountUID;
    /// <summary>The season the character plays in; not part of the record.</summary>
    public string? SeasonUID;
    public Note Notes;
    public OrderedDictionary<string, Quality> backstories = [];
    public OrderedDictionary<string, Quality> talents = [];
    public OrderedDictionary<string, Quality> flaws = [];
    public OrderedDictionary<string, Quality> inventory = [];
    /// <summary>Strikes taken in the current episode.</summary>
    public int StrikesTaken;
    /// <summary>Wounds taken in the current episode.</summary>
    public int WoundsTaken;

    /// <summary>The name or the level-up state changed in the database: (change, this character).</summary>
    public event Action<TavikModelChange, Character>? OnChangeDetails;

    /// <summary>The wounds taken in the current episode were reported: (change, count).</summary>
    public event Action<TavikModelChange, int>? OnChangeWoundsTaken;

    /// <summary>The strikes taken in the current episode were reported: (change, count).</summary>
    public event Action<TavikModelChange, int>? OnChangeStrikesTaken;

    /// <summary>The backstories changed: (change, the quality added, or none).</summary>
    public event Action<TavikModelChange, Quality?>? OnChangeBackstories;

    /// <summary>The talents changed: (change, the quality added, or none).</summary>
    public event Action<TavikModelChange, Quality?>? OnChangeTalents;

    /// <summary>The flaws changed: (change, the quality added, or none).</summary>
    public event Action<TavikModelChange, Quality?>? OnChangeFlaws;

    /// <summary>The inventory changed: (change, the item added, or none).</summary>
    public event Action<TavikModelChange, Quality?>? OnChangeInventory;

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

    /// <summary>Address of an avatar picture; new characters have none.</summary>
    public string AvatarImgURL
    {
        get => avatarImgURL;
        set => avatarImgURL = value;
    }

    /// <summary>The focus suit; <see cref="Suit.None"/> when no suit's name is stored.</summary>
    public Suit FocusSuit
    {
        get => StoredName.Parse(focusSuit, Suit.None);
        set => focusSuit = value.ToString();
    }

    /// <summary>The level-up state; <see cref="LevelUpState.Unavailable"/> when none is stored.</summary>
    public LevelUpState LevelUpAvailability
    {
        get => StoredName.Parse(levelUpAvailability, LevelUpState.Unavailable);
        set => levelUpAvailability = value.ToString();
    }

    /// <summary>The story cards the next level-up draws from.</summary>
    public StoryCardDeck? LevelUpDeck
    {
        get => _levelUpDeck;
        set => _levelUpDeck = value;
    }

    public Quality? SignatureMove
    {
        get => signatureMove;
        set => signatureMove = value;
    }

    /// <summary>The backstories in the order they joined.</summary>
    public List<Quality> Backstories => [.. backstories.Values];

    /// <summary>The talents in the order they joined.</summary>
    public List<Quality> Talents => [.. talents.Values];

    /// <summary>The flaws in the order they joined.</summary>
    public List<Quality> Flaws => [.. flaws.Values];

    /// <summary>The inventory items in the order they joined.</summary>
    public List<Quality> Inventory => [.. inventory.Values];

    /// <summary>The record's stored form; absent texts have no key, the signature move is in its own stored form.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var stored = new Dictionary<string, object> { ["avatarImgURL"] = avatarImgURL };
        if (focusSuit is not null)
        {
            stored["focusSuit"] = focusSuit;
        }

        if (name is not null)
        {
            stored["name"] = name;
        }

        stored["Level"] = Level;
        if (levelUpAvailability is not null)
        {
            stored["LevelUpAvailability"] = levelUpAvailability;
        }

        if (signatureMove is not null)
        {
            stored["signatureMove"] = signatureMove.ToDictionary();
        }

        stored["Strikes"] = Strikes;
        stored["Wounds"] = Wounds;
        return stored;
    }

    /// <summary>The colour that stands for a suit; a grey for <see cref="Suit.None"/> and anything else.</summary>
    public static Color ColorForFocus(Suit suit) => SuitColors.Of(suit);
}
