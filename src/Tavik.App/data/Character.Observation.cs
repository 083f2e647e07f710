using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Following a character's record and quality lists live. Each registration attaches once; listeners live as long as the object.</summary>
public sealed partial class Character
{
    /// <summary>
    /// Follows the record: a changed name, level-up state, level or signature move is taken, and
    /// every changed child is reported; of the children that appear only a first signature move is
    /// taken and reported, so a level-up made on another device shows everywhere.
    /// </summary>
    public void RegisterDetails()
    {
        if (registerName || string.IsNullOrEmpty(UID))
        {
            return;
        }

        registerName = true;
        ModelDatabase.At(BackendPaths.characters, UID).ChildChanged += DetailChanged;
        ModelDatabase.At(BackendPaths.characters, UID).ChildAdded += DetailAdded;
    }

    /// <summary>
    /// Follows the backstories. Called again, it reports <see cref="TavikModelChange.CHILDADDED"/>
    /// without a quality, so a screen that comes back rebuilds from the list it holds.
    /// </summary>
    public void RegisterBackstories()
    {
        if (registerBackstories)
        {
            OnChangeBackstories?.Invoke(TavikModelChange.CHILDADDED, null);
            return;
        }
        if (string.IsNullOrEmpty(UID))
        {
            return;
        }

        registerBackstories = true;
        FollowQualities(BackendPaths.characters_backstories, UID, backstories, (change, quality) => OnChangeBackstories?.Invoke(change, quality));
    }

    public void RegisterTalents()
    {
        if (registerTalents || string.IsNullOrEmpty(UID))
        {
            return;
        }

        registerTalents = true;
        FollowQualities(BackendPaths.characters_talents, UID, talents, (change, quality) => OnChangeTalents?.Invoke(change, quality));
    }

    public void RegisterFlaws()
    {
        if (registerFlaws || string.IsNullOrEmpty(UID))
        {
            return;
        }

        registerFlaws = true;
        FollowQualities(BackendPaths.characters_flaws, UID, flaws, (change, quality) => OnChangeFlaws?.Invoke(change, quality));
    }

    public void RegisterInventory()
    {
        if (registerInventory || string.IsNullOrEmpty(UID))
        {
            return;
        }

        registerInventory = true;
        FollowQualities(BackendPaths.characters_inventory, UID, inventory, (change, quality) => OnChangeInventory?.Invoke(change, quality));
    }

    private void DetailChanged(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        if (e.Snapshot is not { } child)
        {
            return;
        }

        if (child.Key == "name")
        {
            name = child.Text();
        }
        else if (child.Key == "LevelUpAvailability")
        {
            levelUpAvailability = child.Text();
        }
        else if (child.Key == "Level" && !playsetCreated && child.Int32() is { } level)
        {
            Level = level;
        }
        else if (child.Key == "signatureMove")
        {
            signatureMove = RecordJson.Parse<Quality>(child.GetRawJsonValue());
        }

        OnChangeDetails?.Invoke(TavikModelChange.CHILDUPDATED, this);
    }

    // Every child is reported as added when the listener attaches: only a move the object lacks is news.
    private void DetailAdded(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        if (e.Snapshot is not { Key: "signatureMove" } child || signatureMove is not null)
        {
            return;
        }

        signatureMove = RecordJson.Parse<Quality>(child.GetRawJsonValue());
        OnChangeDetails?.Invoke(TavikModelChange.CHILDUPDATED, this);
    }

    /// <summary>
    /// Keeps <paramref name="held"/> in step with the node: an added quality is reported with
    /// itself, a removed or changed one without; a changed quality the list lacked joins it.
    /// </summary>
    private static void FollowQualities(string node, string uid, OrderedDictionary<string, Quality> held, Action<TavikModelChange, Quality?> raise)
    {
        ModelDatabase.At(node, uid).ChildAdded += (_, e) =>
        {
            if (Reported(e) is not { } child || held.ContainsKey(child.Key!))
            {
                return;
            }

            var quality = ReadQuality(child);
            held.Add(child.Key!, quality);
            raise(TavikModelChange.CHILDADDED, quality);
        };
        ModelDatabase.At(node, uid).ChildRemoved += (_, e) =>
        {
            if (Reported(e) is not { } child || !held.Remove(child.Key!))
            {
                return;
            }

            raise(TavikModelChange.CHILDREMOVED, null);
        };
        ModelDatabase.At(node, uid).ChildChanged += (_, e) =>
        {
            if (Reported(e) is not { } child)
            {
                return;
            }

            held[child.Key!] = ReadQuality(child);
            raise(TavikModelChange.CHILDUPDATED, null);
        };
    }

    /// <summary>The child an event reports; none, with the error logged, when it carries a database error.</summary>
    private static DataSnapshot? Reported(ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return null;
        }
        return e.Snapshot is { Key: not null } child ? child : null;
    }
}
