/*
 * Drives TextEditState directly, with no input field around it: each test makes its own state,
 * edits it through the caret and selection, and reads back the text.
 */
using Tavik.Engine.Text;

namespace Tavik.Engine.Tests.Text;

public sealed class TextEditStateTests
{
    [Fact]
    public void Editing_moves_by_whole_characters_accents_and_emoji_included()
    {
        var edit = new TextEditState();
        // The e with its separate diaeresis and the emoji joined from several code points each
        // count as one character to the caret.
        edit.Insert("Zoe\u0308 👩🏽‍🚀");
        edit.Backspace();
        Assert.Equal("Zoe\u0308 ", edit.Text);

        edit.MoveLeft(select: false);
        edit.MoveLeft(select: true);
        Assert.Equal("e\u0308", edit.SelectedText);
        edit.Insert("ü");
        Assert.Equal("Zoü ", edit.Text);
    }

    [Fact]
    public void Typing_replaces_the_selection_and_drops_line_breaks_but_keeps_tabs()
    {
        var edit = new TextEditState();
        edit.SetText("café");
        edit.SelectAll();
        edit.Insert("it’s\n\ttea");
        Assert.Equal("it’s\ttea", edit.Text);
        Assert.Equal(edit.Text.Length, edit.Caret);
    }

    [Fact]
    public void The_character_limit_keeps_whole_characters()
    {
        var edit = new TextEditState { CharacterLimit = 5 };
        // abcd uses four of the five; the accented e needs two, so it is left out whole and f does
        // not slip in after it.
        edit.Insert("abcde\u0301f");
        Assert.Equal("abcd", edit.Text);
        // The caret stands at the end, so this removes nothing.
        edit.Delete();
        edit.MoveHome(select: false);
        edit.Delete();
        Assert.Equal("bcd", edit.Text);
    }
}
