namespace Tavik.Data;

/// <summary>
/// Level-ups. A character may level up while at level 10 or below, so level 11 is the last; a
/// playset's character never does. Every write here refuses the others before writing, completes
/// on the calling thread's scheduler, and changes local fields only once the database has taken it.
/// </summary>
public sealed partial class Character
{
    private const int LastLevelToLevelUpFrom = 10;

    /// <summary>Stores the level-up state.</summary>
    public void UpdateLevelUpAvailability(LevelUpState newLevelUpState, Action<bool> action)
    {
        if (!MayLevelUp(out var uid))
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.characters, uid, "LevelUpAvailability").SetValueAsync(newLevelUpState.ToString())).Then(success =>
        {
            if (success)
            {
                LevelUpAvailability = newLevelUpState;
            }

            action(success);
        });
    }

    /// <summary>Stores the cards the level-up draws from, as a deck's raw mask.</summary>
    public void UpdateLevelUpCards(int deck, Action<bool> action)
    {
        if (!MayLevelUp(out var uid))
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.characters, uid, "LevelUpCards").SetValueAsync(deck)).Then(success =>
        {
            if (success)
            {
                LevelUpDeck = new StoryCardDeck(deck);
            }

            action(success);
        });
    }

    /// <summary>
    /// Applies a level-up in one update: the next level, the state back to unavailable, every new
    /// quality under a fresh key (which becomes its UID), inventory as items, and the last of the
    /// signature moves given. A kind missing from <paramref name="levelQualities"/> adds nothing.
    /// Unless the record is followed, the completion still sees the old level; the new one is in
    /// place once it has returned. The state, the signature move and the lists come in through
    /// their listeners.
    /// </summary>
    public void LevelUp(IReadOnlyDictionary<QualityType, List<Quality>> levelQualities, Action<bool> action)
    {
        if (!MayLevelUp(out var uid))
        {
            action(false);
            return;
        }
        List<Quality> Of(QualityType type) => levelQualities.GetValueOrDefault(type) ?? [];
        var next = Level + 1;
        ModelDatabase.Start(() =>
        {
            var record = BackendPaths.characters + "/" + uid + "/";
            var update = new Dictionary<string, object>
            {
                [record + "Level"] = next,
                [record + "LevelUpAvailability"] = nameof(LevelUpState.Unavailable),
            };
            AddNewQualities(update, BackendPaths.characters_backstories, uid, Of(QualityType.Backstories));
            AddNewQualities(update, BackendPaths.characters_talents, uid, Of(QualityType.Talents));
            AddNewQualities(update, BackendPaths.characters_flaws, uid, Of(QualityType.Flaws));
            AddNewQualities(update, BackendPaths.characters_inventory, uid, Of(QualityType.Inventory).Select(quality => new InventoryItem(quality)));
            if (Of(QualityType.SignatureMove) is [.., var move])
            {
                update[record + "signatureMove"] = move.ToDictionary();
            }

            return ModelDatabase.Root.UpdateChildrenAsync(update);
        }).Then(success =>
        {
            action(success);
            // Set, not raised: a followed record has taken the new level already.
            if (success)
            {
                Level = next;
            }
        });
    }

    private bool MayLevelUp(out string uid)
    {
        uid = UID ?? "";
        return uid.Length > 0 && Level <= LastLevelToLevelUpFrom && !playsetCreated;
    }
}
