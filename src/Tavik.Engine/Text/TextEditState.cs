using System.Globalization;

namespace Tavik.Engine.Text;

/// <summary>
/// One line of editable text with a caret and a selection, moving by whole characters (a letter with
/// its accents, an emoji) rather than by UTF-16 units. Line breaks and other control characters are never inserted; tabs are kept.
/// </summary>
public sealed class TextEditState
{
    private int _anchor;

    public string Text { get; private set; } = "";

    /// <summary>Caret position as a UTF-16 index at a character boundary.</summary>
    public int Caret { get; private set; }

    /// <summary>The most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool HasSelection => _anchor != Caret;

    public int SelectionStart => Math.Min(_anchor, Caret);

    public int SelectionEnd => Math.Max(_anchor, Caret);

    public string SelectedText => Text[SelectionStart..SelectionEnd];

    /// <summary>Replaces the whole text and puts the caret at its end.</summary>
    public void SetText(string text)
    {
        Text = Clean(text);
        if (CharacterLimit > 0 && Text.Length > CharacterLimit)
        {
            Text = Text[..TextLayout.PreviousBoundaryOrSelf(Text, CharacterLimit)];
        }

        Caret = _anchor = Text.Length;
    }

    /// <summary>Types text over the selection, within the character limit.</summary>
    public void Insert(string typed)
    {
        var clean = Clean(typed);
        var kept = Text.Length - (SelectionEnd - SelectionStart);
        if (CharacterLimit > 0 && kept + clean.Length > CharacterLimit)
        {
            clean = clean[..TextLayout.PreviousBoundaryOrSelf(clean, Math.Max(0, CharacterLimit - kept))];
        }

        if (clean.Length == 0 && !HasSelection)
        {
            return;
        }

        var start = SelectionStart;
        Text = Text[..start] + clean + Text[SelectionEnd..];
        Caret = _anchor = start + clean.Length;
    }

    public void Backspace()
    {
        if (!HasSelection && Caret > 0)
        {
            _anchor = TextLayout.PreviousBoundary(Text, Caret);
        }

        Insert("");
    }

    public void Delete()
    {
        if (!HasSelection && Caret < Text.Length)
        {
            _anchor = Next(Caret);
        }

        Insert("");
    }

    public void MoveLeft(bool select)
    {
        if (HasSelection && !select)
        {
            MoveTo(SelectionStart, false);
        }
        else
        {
            MoveTo(Caret > 0 ? TextLayout.PreviousBoundary(Text, Caret) : 0, select);
        }
    }

    public void MoveRight(bool select)
    {
        if (HasSelection && !select)
        {
            MoveTo(SelectionEnd, false);
        }
        else
        {
            MoveTo(Caret < Text.Length ? Next(Caret) : Text.Length, select);
        }
    }

    public void MoveHome(bool select) => MoveTo(0, select);

    public void MoveEnd(bool select) => MoveTo(Text.Length, select);

    public void SelectAll()
    {
        _anchor = 0;
        Caret = Text.Length;
    }

    /// <summary>Puts the caret at <paramref name="index"/> (snapped to a character boundary), extending the selection when asked.</summary>
    public void MoveTo(int index, bool select)
    {
        Caret = Snap(Math.Clamp(index, 0, Text.Length));
        if (!select)
        {
            _anchor = Caret;
        }
    }

    /// <summary>The character boundaries of the text, from 0 to its length.</summary>
    public IEnumerable<int> Boundaries()
    {
        yield return 0;
        for (var i = 0; i < Text.Length;)
        {
            i = Next(i);
            yield return i;
        }
    }

    private int Next(int index) => index + StringInfo.GetNextTextElementLength(Text, index);

    private int Snap(int index) => Boundaries().Last(b => b <= index);

    private static string Clean(string text) => new(text.Where(c => c == '\t' || !char.IsControl(c)).ToArray());
}
