using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>Whether each character has used the signature move in this episode.</summary>
public sealed partial class Episode
{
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
    /// Follows the marks: a mark first seen is taken silently, a mark that differs from the one held
    /// is reported as added, a changed mark as updated. Attached once.
    /// </summary>
    public void RegisterSignatureMove()
    {
        if (signatureMoveRegistered || string.IsNullOrEmpty(UID))
        {
            return;
        }

        signatureMoveRegistered = true;
        ModelDatabase.At(BackendPaths.episodes, UID, "signatureMoves").ChildAdded += SignatureMoveAdded;
        ModelDatabase.At(BackendPaths.episodes, UID, "signatureMoves").ChildChanged += SignatureMoveChanged;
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
            return;
        }
        if (held == used)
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
