namespace Tavik.Data;

/// <summary>A finished character wizard becomes a character of the season, its qualities and its index entry, in one update.</summary>
public sealed partial class Season
{
    /// <summary>
    /// Writes a new level 1 character of the signed-in account from the wizard's "Name", "FocusSuit"
    /// (a suit's exact name) and the lists "Backstories", "Talents", "Flaws" and "Inventory"; each
    /// quality gets a fresh key as its UID, inventory is stored as items. The "SignatureMove" chosen
    /// (a quality, or the last of a list of them) is stored in the record when there is one. A
    /// dictionary lacking any of the others writes nothing and reports false. The character joins <see cref="Characters"/> when
    /// the observer sees its index entry.
    /// </summary>
    public void AddCharacter(IReadOnlyDictionary<string, object?> wizardDictionary, Action<bool, Character?> action, TaskScheduler? scheduler = null)
    {
        var account = TavikApplication.Instance?.CurrentAccount?.UID;
        var name = WizardValues.Get<string>(wizardDictionary, "Name");
        var focusSuit = WizardValues.Get<string>(wizardDictionary, "FocusSuit");
        var backstories = WizardValues.Get<IEnumerable<Quality>>(wizardDictionary, "Backstories");
        var talents = WizardValues.Get<IEnumerable<Quality>>(wizardDictionary, "Talents");
        var flaws = WizardValues.Get<IEnumerable<Quality>>(wizardDictionary, "Flaws");
        var inventory = WizardValues.Get<IEnumerable<Quality>>(wizardDictionary, "Inventory");
        var signatureMove = WizardValues.Get<Quality>(wizardDictionary, "SignatureMove")
            ?? WizardValues.Get<IEnumerable<Quality>>(wizardDictionary, "SignatureMove")?.LastOrDefault();
        if (string.IsNullOrEmpty(UID) || string.IsNullOrEmpty(account) || name is null || !StoredName.IsNameOf<Suit>(focusSuit)
            || backstories is null || talents is null || flaws is null || inventory is null)
        {
            action(false, null);
            return;
        }
        var uid = UID;
        Character? character = null;
        ModelDatabase.Start(() =>
        {
            var characterUID = ModelDatabase.At(BackendPaths.characters).Push().Key!;
            character = new Character(characterUID)
            {
                SeasonUID = uid,
                AccountUID = account,
                name = name,
                avatarImgURL = "",
                focusSuit = focusSuit,
                Strikes = 10,
                Wounds = 3,
                Level = 1,
                LevelUpAvailability = LevelUpState.Unavailable,
                signatureMove = signatureMove,
            };
            var update = new Dictionary<string, object>
            {
                [BackendPaths.characters + "/" + characterUID] = character.ToDictionary(),
                [BackendPaths.seasons_characters + "/" + uid + "/" + characterUID] = account,
            };
            Character.AddNewQualities(update, BackendPaths.characters_backstories, characterUID, backstories);
            Character.AddNewQualities(update, BackendPaths.characters_talents, characterUID, talents);
            Character.AddNewQualities(update, BackendPaths.characters_flaws, characterUID, flaws);
            Character.AddNewQualities(update, BackendPaths.characters_inventory, characterUID, inventory.Select(quality => new InventoryItem(quality)));
            return ModelDatabase.Root.UpdateChildrenAsync(update);
        }).Then(success => action(success, success ? character : null), scheduler);
    }
}
