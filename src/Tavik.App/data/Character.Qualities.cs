namespace Tavik.Data;

/// <summary>
/// Adding, removing and toggling a character's qualities. None of these changes the local lists:
/// the list listeners bring each change in when the database reports it.
/// </summary>
public sealed partial class Character
{
    /// <summary>Writes the backstory under a fresh key, which becomes its UID.</summary>
    public void AddBackstory(Quality newBackstory, Action<bool> action, TaskScheduler? scheduler = null) =>
        AddQuality(BackendPaths.characters_backstories, newBackstory, action, scheduler);

    /// <summary>Writes the talent under a fresh key, which becomes its UID.</summary>
    public void AddTalent(Quality newTalent, Action<bool> action, TaskScheduler? scheduler = null) =>
        AddQuality(BackendPaths.characters_talents, newTalent, action, scheduler);

    /// <summary>Writes the flaw under a fresh key, which becomes its UID.</summary>
    public void AddFlaw(Quality newFlaw, Action<bool> action, TaskScheduler? scheduler = null) =>
        AddQuality(BackendPaths.characters_flaws, newFlaw, action, scheduler);

    /// <summary>Writes the item under a fresh key, which becomes its UID.</summary>
    public void AddInventory(Quality newInventory, Action<bool> action, TaskScheduler? scheduler = null) =>
        AddQuality(BackendPaths.characters_inventory, newInventory, action, scheduler);

    public void RemoveBackstory(Quality backstory, Action<bool> action, TaskScheduler? scheduler = null) =>
        RemoveQuality(BackendPaths.characters_backstories, backstory, action, scheduler);

    public void RemoveTalent(Quality talent, Action<bool> action, TaskScheduler? scheduler = null) =>
        RemoveQuality(BackendPaths.characters_talents, talent, action, scheduler);

    public void RemoveFlaw(Quality flaw, Action<bool> action, TaskScheduler? scheduler = null) =>
        RemoveQuality(BackendPaths.characters_flaws, flaw, action, scheduler);

    public void RemoveItem(Quality item, Action<bool> action, TaskScheduler? scheduler = null) =>
        RemoveQuality(BackendPaths.characters_inventory, item, action, scheduler);

    /// <summary>Stores whether the backstory is available; the local quality is left as it is.</summary>
    public void SetBackstoryAvailable(bool available, Quality quality, Action<bool> action, TaskScheduler? scheduler = null) =>
        SetAvailable(BackendPaths.characters_backstories, available, quality, action, scheduler);

    /// <summary>Stores whether the talent is available; the local quality is left as it is.</summary>
    public void SetTalentAvailable(bool available, Quality quality, Action<bool> action, TaskScheduler? scheduler = null) =>
        SetAvailable(BackendPaths.characters_talents, available, quality, action, scheduler);

    /// <summary>Stores whether the flaw is available; the local quality is left as it is.</summary>
    public void SetFlawAvailable(bool available, Quality quality, Action<bool> action, TaskScheduler? scheduler = null) =>
        SetAvailable(BackendPaths.characters_flaws, available, quality, action, scheduler);

    /// <summary>Stores whether the item is available; the local item is left as it is.</summary>
    public void SetInventoryAvailable(bool available, Quality quality, Action<bool> action, TaskScheduler? scheduler = null) =>
        SetAvailable(BackendPaths.characters_inventory, available, quality, action, scheduler);

    /// <summary>Renames the character; the local name changes once the database has taken it.</summary>
    public void UpdateName(string updatedName, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.characters, uid, "name").SetValueAsync(updatedName)).Then(success =>
        {
            if (success)
            {
                name = updatedName;
            }

            action(success);
        }, scheduler);
    }

    /// <summary>Puts each quality into <paramref name="update"/> under a fresh key below the character's node, setting its UID to that key.</summary>
    internal static void AddNewQualities(Dictionary<string, object> update, string node, string characterUID, IEnumerable<Quality> qualities)
    {
        var qualityNode = ModelDatabase.At(node, characterUID);
        foreach (var quality in qualities)
        {
            quality.UID = qualityNode.Push().Key;
            update[node + "/" + characterUID + "/" + quality.UID] = quality.ToDictionary();
        }
    }

    private void AddQuality(string node, Quality quality, Action<bool> action, TaskScheduler? scheduler)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() =>
        {
            var qualities = ModelDatabase.At(node, uid);
            quality.UID = qualities.Push().Key;
            return qualities.UpdateChildrenAsync(new Dictionary<string, object> { [quality.UID!] = quality.ToDictionary() });
        }).Then(action, scheduler);
    }

    private void RemoveQuality(string node, Quality quality, Action<bool> action, TaskScheduler? scheduler)
    {
        if (string.IsNullOrEmpty(UID) || string.IsNullOrEmpty(quality.UID))
        {
            action(false);
            return;
        }
        var (uid, key) = (UID, quality.UID);
        ModelDatabase.Start(() => ModelDatabase.At(node, uid, key).RemoveValueAsync()).Then(action, scheduler);
    }

    private void SetAvailable(string node, bool available, Quality quality, Action<bool> action, TaskScheduler? scheduler)
    {
        if (string.IsNullOrEmpty(UID) || string.IsNullOrEmpty(quality.UID))
        {
            action(false);
            return;
        }
        var (uid, key) = (UID, quality.UID);
        ModelDatabase.Start(() => ModelDatabase.At(node, uid, key, "isAvailable").SetValueAsync(available)).Then(action, scheduler);
    }
}
