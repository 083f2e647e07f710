using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Whether each character has used the signature move in this episode.</summary>
public sealed partial class Episode
{
    /// <summary>The marks held when the observer attached have all been delivered; raised once, after <see cref="SignatureMovesLoaded"/> is set.</summary>
    public event Action? OnLoadedSignatureMoves;

    /// <summary>True once the observer has been given every mark the episode held when it attached.</summary>
    public bool SignatureMovesLoaded { get; private set; }

    /// <summary>Marks the character's signature move as used or not in the database.</summary>
    public void SetSignatureMoveUsed(string characterUID, bool used, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID) || string.IsNullOrEmpty(characterUID))
        {
            action(false);
            return;
        }
        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.episodes, uid, "signatureMoves", characterUID).SetValueAsync(used)).Then(action, scheduler);
    }

    /// <summary>The local mark of the character; false when there is none.</summary>
    public bool GetSignatureMoveUsed(string characterUID) => signatureMoves.GetValueOrDefault(characterUID);

    /// <summary>
    /// Follows the marks. Those the episode holds when the observer attaches are taken silently,
    /// unless one differs from the mark held here (reported as added); after them, a new mark is
    /// reported as added when it is true, a changed one as updated and a removed true one as
    /// removed. Attached once.
    /// </summary>
    public void RegisterSignatureMove()
    {
        if (signatureMoveRegistered || string.IsNullOrEmpty(UID))
        {
            return;
        }

        signatureMoveRegistered = true;
        var marks = ModelDatabase.At(BackendPaths.episodes, UID, "signatureMoves");
        marks.ChildAdded += SignatureMoveAdded;
        marks.ChildChanged += SignatureMoveChanged;
        marks.ChildRemoved += SignatureMoveRemoved;
        // Attached after the child listeners: the client raises every child event of a change
        // before any value event, so the first value comes once the initial marks are in.
        marks.ValueChanged += SignatureMovesDelivered;
    }

    private void SignatureMovesDelivered(object? sender, ValueChangedEventArgs e)
    {
        ((Query)sender!).ValueChanged -= SignatureMovesDelivered;
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }

        SignatureMovesLoaded = true;
        OnLoadedSignatureMoves?.Invoke();
    }

    private void SignatureMoveAdded(object? sender, ChildChangedEventArgs e)
    {
        if (!TryMark(e, out var character, out var used))
        {
            return;
        }

        if (!signatureMoves.TryGetValue(character, out var held))
        {
            signatureMoves[character] = used;
            // A first use in this episode is always a mark not seen before.
            if (!SignatureMovesLoaded || !used)
            {
                return;
            }
        }
        else if (held == used)
        {
            return;
        }

        signatureMoves[character] = used;
        OnChangedSignatureMove?.Invoke(TavikModelChange.CHILDADDED, character, used);
    }

    private void SignatureMoveChanged(object? sender, ChildChangedEventArgs e)
    {
        if (!TryMark(e, out var character, out var used))
        {
            return;
        }

        signatureMoves[character] = used;
        OnChangedSignatureMove?.Invoke(TavikModelChange.CHILDUPDATED, character, used);
    }

    /// <summary>A mark that goes (taken away, or a refused write undone) counts as not used.</summary>
    private void SignatureMoveRemoved(object? sender, ChildChangedEventArgs e)
    {
        if (!TryMark(e, out var character, out _) || !signatureMoves.Remove(character, out var held) || !held)
        {
            return;
        }

        OnChangedSignatureMove?.Invoke(TavikModelChange.CHILDREMOVED, character, false);
    }

    /// <summary>The mark a listener reports; false, after logging it, for a database error.</summary>
    private static bool TryMark(ChildChangedEventArgs e, out string character, out bool used)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
        }

        character = e.Snapshot?.Key ?? "";
        used = e.Snapshot?.Value is true;
        return e.DatabaseError is null && character.Length > 0;
    }
}
