using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// The season's characters: the season's index maps each character to its player's account. A
/// character joins <see cref="Characters"/> once its record is loaded and has a name, and never twice.
/// </summary>
public sealed partial class Season
{
    // Set once a one-shot load has joined every character of the index: the observer's list alone may still be filling.
    private bool charactersLoaded;

    /// <summary>
    /// Loads the characters of the index once, as the observer does; once they all have been loaded,
    /// answers true at once. Characters join in key order after all have been loaded; those the
    /// observer brought in already are kept, not joined twice.
    /// </summary>
    public void GetCharacters(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (charactersLoaded)
        {
            action(true);
            return;
        }
        var uid = UID;
        var scheduled = Completion.Resolve(scheduler);
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.seasons_characters, uid).GetValueAsync()).Then((bool success, DataSnapshot? index) =>
        {
            if (!success || index is null)
            {
                action(false);
                return;
            }
            var entries = index.Children.ToList();
            var loaded = new Character?[entries.Count];
            var pending = entries.Count;
            void Joined()
            {
                characters ??= [];
                charactersLoaded = true;
                foreach (var character in loaded)
                {
                    if (character is not null)
                    {
                        Join(character);
                    }
                }

                action(true);
            }
            if (pending == 0)
            {
                Joined();
                return;
            }
            for (var i = 0; i < entries.Count; i++)
            {
                var position = i;
                LoadCharacter(entries[i], scheduled, character =>
                {
                    loaded[position] = character;
                    if (--pending == 0)
                    {
                        Joined();
                    }
                });
            }
        }, scheduled);
    }

    /// <summary>Follows the season's characters: each one that joins the index is loaded and reported, each that leaves is reported. Attached once.</summary>
    public void RegisterCharacterObserver()
    {
        if (characterRegistered || string.IsNullOrEmpty(UID))
        {
            return;
        }

        characterRegistered = true;
        ModelDatabase.At(BackendPaths.seasons_characters, UID).ChildAdded += CharacterAdded;
        ModelDatabase.At(BackendPaths.seasons_characters, UID).ChildRemoved += CharacterRemoved;
        ModelDatabase.At(BackendPaths.seasons_characters, UID).ChildChanged += CharacterHandedOver;
    }

    /// <summary>The season's characters of one player, by the index's value; nothing of them is loaded.</summary>
    public void GetCharactersForPlayer(string AccountUID, Action<bool, List<Character>?> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false, null);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.seasons_characters, uid).OrderByValue().EqualTo(AccountUID).GetValueAsync()).Then((bool success, DataSnapshot? found) =>
        {
            if (!success || found is null)
            {
                action(false, null);
                return;
            }
            action(true, [.. found.Children.Select(entry => new Character(entry.Key!) { AccountUID = AccountUID, SeasonUID = uid })]);
        }, scheduler);
    }

    private void CharacterAdded(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        if (e.Snapshot is not { Key: { } key } entry || Holds(key))
        {
            return;
        }

        LoadCharacter(entry, Completion.Resolve(null), character =>
        {
            if (character is not null && Join(character))
            {
                OnChangeCharacters?.Invoke(TavikModelChange.CHILDADDED, character);
            }
        });
    }

    /// <summary>
    /// A link that names another player: an invitation handed the storyteller's character to the
    /// player who accepted it. The character is the new player's from now on, with their account.
    /// </summary>
    private void CharacterHandedOver(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        if (e.Snapshot is not { Key: { } key } entry || entry.Text() is not { } player
            || characters?.Find(character => character.UID == key) is not { } handed || handed.AccountUID == player)
        {
            return;
        }

        handed.AccountUID = player;
        handed.associatedAccount = null;
        handed.PrepareAccountDetails(_ => OnChangeCharacters?.Invoke(TavikModelChange.CHILDUPDATED, handed));
    }

    private void CharacterRemoved(object? sender, ChildChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        if (e.Snapshot?.Key is not { } key || characters?.Find(character => character.UID == key) is not { } gone)
        {
            return;
        }

        characters.Remove(gone);
        OnChangeCharacters?.Invoke(TavikModelChange.CHILDREMOVED, gone);
    }

    /// <summary>
    /// Loads the character of an index entry and then its player's profile; completes with the
    /// character, or with none when its record has no name.
    /// </summary>
    private void LoadCharacter(DataSnapshot entry, TaskScheduler scheduler, Action<Character?> loaded)
    {
        var character = new Character(entry.Key!) { AccountUID = entry.Value as string, SeasonUID = UID };
        character.PrepareDetails(_ =>
        {
            if (character.Name is null)
            {
                loaded(null);
            }
            else
            {
                character.PrepareAccountDetails(_ => loaded(character));
            }
        }, scheduler);
    }

    /// <summary>Appends the character unless one with its UID is held already, as when a one-shot load and the observer meet.</summary>
    private bool Join(Character character)
    {
        if (Holds(character.UID!))
        {
            return false;
        }

        Characters.Add(character);
        return true;
    }

    // Looking does not make the list: until a character joins, a one-shot load still reads the index.
    private bool Holds(string characterUID) => characters?.Exists(character => character.UID == characterUID) ?? false;
}
