using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Loading a character: its record with the current episode's counts, its qualities, its owner's profile.</summary>
public sealed partial class Character
{
    /// <summary>
    /// Reads the record once, then what the character has taken in the signed-in account's current
    /// episode. A loaded character (one with a name) answers true at once; a missing record reports
    /// false and leaves the object unloaded. A failed episode read reports false, but the record stays loaded.
    /// </summary>
    public void PrepareDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (name is not null)
        {
            action(true);
            return;
        }
        var uid = UID;
        var scheduled = Completion.Resolve(scheduler);
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.characters, uid).GetValueAsync()).Then((bool success, DataSnapshot? record) =>
        {
            if (!success || record is null || !record.Exists)
            {
                action(false);
                return;
            }
            TakeRecord(record);
            if (CurrentEpisodeUID() is not { } episode)
            {
                // Outside any episode nothing has been taken.
                StrikesTaken = WoundsTaken = 0;
                action(true);
                return;
            }
            ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes_characters, episode, uid).GetValueAsync()).Then((bool read, DataSnapshot? taken) =>
            {
                if (read && taken is not null)
                {
                    StrikesTaken = taken.Child("StrikesTaken").Int32() ?? 0;
                    WoundsTaken = taken.Child("WoundsTaken").Int32() ?? 0;
                }
                action(read && taken is not null);
            }, scheduled);
        }, scheduled);
    }

    /// <summary>
    /// Whether the character's record is there: the completion gets (read, exists). A read that
    /// failed says nothing about the record, so a screen can tell a lost record from a lost connection.
    /// </summary>
    public void RecordExists(Action<bool, bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(true, false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.characters, uid).GetValueAsync()).Then((bool success, DataSnapshot? record) =>
            action(success && record is not null, record?.Exists == true), scheduler);
    }

    /// <summary>
    /// The details, then the backstories, talents, flaws and inventory, each read after the one
    /// before whatever it reported; completes with the result of the inventory.
    /// </summary>
    public void Prepare(Action<bool> action) =>
        PrepareDetails(_ => GetBackstories((_, _) => GetTalents((_, _) => GetFlaws((_, _) => GetInventory(action)))));

    /// <summary>Attaches the owner's account and loads its profile; with one attached already, answers true at once.</summary>
    public void PrepareAccountDetails(Action<bool> action)
    {
        if (associatedAccount is not null)
        {
            action(true);
            return;
        }
        if (AccountUID is null)
        {
            action(false);
            return;
        }
        associatedAccount = new Account(AccountUID);
        associatedAccount.GetDetails(action);
    }

    /// <summary>Reads the backstories once, adding those not held; completes with the list, or none after a failure.</summary>
    public void GetBackstories(Action<bool, List<Quality>?> action, TaskScheduler? scheduler = null) =>
        ReadQualities(BackendPaths.characters_backstories, backstories, read => action(read, read ? Backstories : null), scheduler);

    /// <summary>Reads the talents once, adding those not held; completes with the list, or none after a failure.</summary>
    public void GetTalents(Action<bool, List<Quality>?> action, TaskScheduler? scheduler = null) =>
        ReadQualities(BackendPaths.characters_talents, talents, read => action(read, read ? Talents : null), scheduler);

    /// <summary>Reads the flaws once, adding those not held; completes with the list as it is, also after a failure.</summary>
    public void GetFlaws(Action<bool, List<Quality>?> action, TaskScheduler? scheduler = null) =>
        ReadQualities(BackendPaths.characters_flaws, flaws, read => action(read, Flaws), scheduler);

    /// <summary>Reads the inventory once, adding the items not held.</summary>
    public void GetInventory(Action<bool> action, TaskScheduler? scheduler = null) =>
        ReadQualities(BackendPaths.characters_inventory, inventory, action, scheduler);

    private void TakeRecord(DataSnapshot record)
    {
        name = record.Child("name").Text();
        focusSuit = record.Child("focusSuit").Text();
        playsetCreated = record.Child("playsetCreated").Value is true;
        if (playsetCreated)
        {
            Level = 1;
            LevelUpAvailability = LevelUpState.Never;
        }
        else
        {
            Level = record.Child("Level").Int32() ?? 10;
            levelUpAvailability = record.Child("LevelUpAvailability").Text() ?? nameof(LevelUpState.Unavailable);
        }
        _levelUpDeck = record.HasChild("LevelUpCards") ? new StoryCardDeck(record.Child("LevelUpCards").Int32() ?? 0) : new StoryCardDeck();
        if (record.HasChild("signatureMove"))
        {
            signatureMove = RecordJson.Parse<Quality>(record.Child("signatureMove").GetRawJsonValue());
        }

        Strikes = record.Child("Strikes").Int32() ?? 10;
        Wounds = record.Child("Wounds").Int32() ?? 3;
    }

    // Qualities already held keep their objects: a one-shot read only adds what is new.
    private void ReadQualities(string node, OrderedDictionary<string, Quality> held, Action<bool> action, TaskScheduler? scheduler)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(node, uid).GetValueAsync()).Then((bool success, DataSnapshot? qualities) =>
        {
            if (success && qualities is not null)
            {
                foreach (var child in qualities.Children)
                {
                    held.TryAdd(child.Key!, ReadQuality(child));
                }
            }

            action(success && qualities is not null);
        }, scheduler);
    }

    private static Quality ReadQuality(DataSnapshot child)
    {
        var quality = RecordJson.Parse<Quality>(child.GetRawJsonValue());
        quality.UID = child.Key;
        return quality;
    }
}
