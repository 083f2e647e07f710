using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>One free text attached to another record (a character or a season), stored under that record's UID.</summary>
public sealed class Note : TavikModel
{
    /// <summary>The note's text; none when nothing was ever saved.</summary>
    public string? Details;

    /// <summary>The note's text changed in the database; receives the new text.</summary>
    public event Action<string?>? OnDetailsChanged;

    public bool prepared;
    public bool noteObserved;

    /// <summary>The note of the record with UID <paramref name="associatedUID"/>.</summary>
    public Note(string associatedUID) => UID = associatedUID;

    /// <summary>
    /// Reads the text once. A note read before completes with true at once and then reads again, so
    /// the completion runs a second time with the outcome of that read.
    /// </summary>
    public void Prepare(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        if (prepared)
        {
            action(true);
        }
        else
        {
            prepared = true;
        }

        var uid = UID;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.notes, uid).GetValueAsync()).Then((bool success, DataSnapshot? note) =>
        {
            if (success && note is not null)
            {
                Details = note.Text();
            }

            action(success && note is not null);
        }, scheduler);
    }

    /// <summary>Writes the text; an absent text removes the stored one.</summary>
    public void Save(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        var uid = UID;
        var text = Details;
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.notes, uid).SetValueAsync(text)).Then(action, scheduler);
    }

    /// <summary>Follows the stored text: every value sets <see cref="Details"/> and is reported. Attached once.</summary>
    public void RegisterNoteChange()
    {
        if (noteObserved || string.IsNullOrEmpty(UID))
        {
            return;
        }

        noteObserved = true;
        ModelDatabase.At(BackendPaths.notes, UID).ValueChanged += NoteValueChanged;
    }

    private void NoteValueChanged(object? sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError is { } error)
        {
            ModelDatabase.LogError(error);
            return;
        }
        Details = e.Snapshot?.Text();
        OnDetailsChanged?.Invoke(Details);
    }
}
