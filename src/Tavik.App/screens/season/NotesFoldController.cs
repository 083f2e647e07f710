using Tavik.Data;
using Tavik.Engine.UI;

/// <summary>
/// A fold showing one note: a season's, which the storyteller writes and the players read, or a
/// character's, which its player writes. The copy kept on the device for the signed-in user shows
/// at once, the stored text replaces it when it arrives, and while the fold is shown it follows the
/// stored note. One who may write taps the text to edit it; leaving the field keeps the text on
/// the device and saves it.
/// </summary>
public sealed class NotesFoldController : UIViewController
{
    public const string WritePrompt = "Tap here to write a note for your players.";
    public const string NothingWritten = "No notes from the storyteller yet.";

    /// <summary>Shown to one who may write while the note is empty; the template's words for its note.</summary>
    public string writePrompt = WritePrompt;
    /// <summary>Shown to a reader while the note is empty.</summary>
    public string nothingWritten = NothingWritten;

    /// <summary>Where the note is edited; shown only while it is.</summary>
    public InputField? NoteTextField;
    /// <summary>The note as it reads, wrapped.</summary>
    public Label? noteText;
    /// <summary>Over the note's text: opens the field for one who may write.</summary>
    public Button? editButton;
    public Note? currentNote;

    private bool _readwrite;
    private bool _shown;
    private Note? _followed;

    /// <summary>Binds the fold to <paramref name="note"/>: its copy on the device first, then the stored text. Nothing happens without a note.</summary>
    public void Refresh(Note? note, bool readwrite)
    {
        if (note?.UID is not { } uid)
        {
            return;
        }

        Unfollow();
        currentNote = note;
        _readwrite = readwrite;
        if (editButton is not null)
        {
            editButton.Interactable = readwrite;
        }

        StopEditing();
        Show(CopyKey(uid) is { } key ? TavikPreferences.NoteCopy(Host.Preferences, key) : "");
        note.Prepare(_ => Stored(note, note.Details));
        if (_shown)
        {
            Follow();
        }
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        _shown = true;
        Follow();
    }

    protected override void DropListeners()
    {
        _shown = false;
        Unfollow();
    }

    /// <summary>Bound to the note's text: opens the field on it, for one who may write.</summary>
    public void EditPressed()
    {
        if (!_readwrite || currentNote is null || NoteTextField is not { } field)
        {
            return;
        }

        field.Text = noteText?.Text is { } shown && shown != writePrompt ? shown : "";
        noteText?.SceneObject.SetActive(false);
        field.SceneObject.SetActive(true);
        Host.Input.SetFocus(field);
    }

    /// <summary>Bound to the field's end of editing: keeps the text on the device and saves it; a failed save is not reported, the copy holds it.</summary>
    public void OnEndEdit(string noteString)
    {
        StopEditing();
        if (currentNote?.UID is not { } uid)
        {
            return;
        }

        Keep(uid, noteString);
        currentNote.Details = noteString;
        Show(noteString);
        currentNote.Save(_ => { });
    }

    private void Follow()
    {
        if (_followed is not null || currentNote is not { } note)
        {
            return;
        }

        _followed = note;
        note.OnDetailsChanged += DetailsChanged;
        note.RegisterNoteChange();
    }

    private void Unfollow()
    {
        if (_followed is not null)
        {
            _followed.OnDetailsChanged -= DetailsChanged;
            _followed = null;
        }
    }

    private void DetailsChanged(string? details)
    {
        if (currentNote is { } note)
        {
            Stored(note, details);
        }
    }

    /// <summary>The stored text arrived: kept on the device and shown, unless it is being edited. No stored text leaves the copy shown.</summary>
    private void Stored(Note note, string? details)
    {
        if (!Exists || note != currentNote || details is null || note.UID is not { } uid)
        {
            return;
        }

        Keep(uid, details);
        if (NoteTextField is not { IsFocused: true })
        {
            Show(details);
        }
    }

    private void Show(string text)
    {
        if (noteText is null)
        {
            return;
        }

        var empty = string.IsNullOrWhiteSpace(text);
        noteText.Text = empty ? (_readwrite ? writePrompt : nothingWritten) : text;
        noteText.Color = empty ? Theme.Colors.TextMuted : Theme.Colors.Text;
    }

    /// <summary>The key of the signed-in user's copy of the note; none without a user, who keeps no copies.</summary>
    private static string? CopyKey(string noteUID) =>
        TavikApplication.Instance?.CurrentAccount?.UID is { } user ? TavikPreferences.NoteKey(user, noteUID) : null;

    private void Keep(string noteUID, string text)
    {
        if (CopyKey(noteUID) is { } key)
        {
            TavikPreferences.KeepNoteCopy(Host.Preferences, key, text);
        }
    }

    private void StopEditing()
    {
        NoteTextField?.SceneObject.SetActive(false);
        noteText?.SceneObject.SetActive(true);
    }
}
