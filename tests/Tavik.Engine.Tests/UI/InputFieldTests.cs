/*
 * Works input fields as a user would, with clicks, typed text and key presses sent through a
 * headless host. Field places a field under the stretched root, a click or Tab gives it the focus,
 * and what is typed then goes to the focused field. The tests read the text, caret and focus
 * afterwards, and collect what the events reported along the way.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root;

    public InputFieldTests()
    {
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With anchors and pivot at zero, at is a corner: a field at (200, 100) covers x 200 to 500
    /// and y 100 to 144.
    /// </summary>
    private InputField Field(string name, Vector2 at, bool password = false)
    {
        var field = Controls.InputField(_root, name, "Name", new Vector2(300, 44), password);
        field.SceneObject.AnchorMin = field.SceneObject.AnchorMax = Vector2.Zero;
        field.SceneObject.Pivot = Vector2.Zero;
        field.SceneObject.LocalPosition = new Vector3(at, 0);
        return field;
    }

    [Fact]
    public void Typing_selecting_and_pasting_edit_the_focused_field_and_report_each_change()
    {
        var field = Field("name", new Vector2(200, 100));
        var changes = new List<string>();
        string? ended = null;
        field.ValueChanged += changes.Add;
        field.EndEdit += t => ended = t;
        _host.RunFrames(1);

        _host.Click(field.SceneObject);
        _host.Type("Zoë’s café");
        // Two steps left with Shift select "fé", which Control+C copies. End then drops the
        // selection, so the next typing adds to the text and does not replace those letters.
        _host.PressKey(Key.Left, KeyModifiers.Shift);
        _host.PressKey(Key.Left, KeyModifiers.Shift);
        _host.PressKey(Key.C, KeyModifiers.Control);
        _host.PressKey(Key.End);
        _host.Type(" ü ");
        _host.PressKey(Key.V, KeyModifiers.Control);
        _host.PressKey(Key.Enter);

        Assert.Equal("Zoë’s café ü fé", field.Text);
        Assert.Equal("Zoë’s café ü fé", changes[^1]);
        // One change for each of the two Type calls and one for the paste; moving, selecting,
        // copying and Enter report none.
        Assert.Equal(3, changes.Count);
        Assert.Equal("Zoë’s café ü fé", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_password_shows_dots_and_cannot_be_copied()
    {
        var field = Field("password", new Vector2(200, 100), password: true);
        // Known text goes in first, so a copy or cut that got through would show as a change of
        // the clipboard.
        _host.Input.Clipboard.SetText("before");
        _host.RunFrames(1);
        _host.Click(field.SceneObject);
        _host.Type("s3cret é");
        _host.PressKey(Key.A, KeyModifiers.Control);
        _host.PressKey(Key.C, KeyModifiers.Control);
        // A cut has to leave the password in place as well as the clipboard, so the text below is
        // still whole, with one dot for each of its eight characters.
        _host.PressKey(Key.X, KeyModifiers.Control);

        Assert.Equal("s3cret é", field.Text);
        Assert.Equal("••••••••", field.DisplayText);
        Assert.Equal("before", _host.Input.Clipboard.GetText());
    }

    [Fact]
    public void Tab_moves_the_focus_through_the_fields_in_order()
    {
        var first = Field("first", new Vector2(200, 100));
        var second = Field("second", new Vector2(200, 160));
        _host.RunFrames(1);
        _host.Click(first.SceneObject);
        _host.PressKey(Key.Tab);
        _host.Type("x");
        // Shift+Tab goes back, so y lands in the first field and x stays alone in the second.
        _host.PressKey(Key.Tab, KeyModifiers.Shift);
        _host.Type("y");

        Assert.Equal("y", first.Text);
        Assert.Equal("x", second.Text);
    }

    [Fact]
    public void Taking_the_focus_reports_the_selection_once_with_the_text_held()
    {
        var first = Field("first", new Vector2(200, 100));
        var second = Field("second", new Vector2(200, 160));
        first.Text = "Ada";
        var selections = new List<string>();
        first.Selected += selections.Add;
        _host.RunFrames(1);

        _host.Click(first.SceneObject);
        // The field already has the focus, so this second click reports nothing. Leaving with Tab
        // and coming back with Shift+Tab gives the second "Ada".
        _host.Click(first.SceneObject);
        _host.PressKey(Key.Tab);
        _host.PressKey(Key.Tab, KeyModifiers.Shift);

        Assert.Equal(["Ada", "Ada"], selections);
        Assert.True(first.IsFocused);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Clicking_in_the_text_puts_the_caret_at_the_nearest_character()
    {
        var field = Field("name", new Vector2(200, 100));
        field.Text = "Lantern";
        _host.RunFrames(1);
        // y 122 is half way down the field. x 213 is near the start of the text, so the caret goes
        // before the L; x 480 is still in the field but past the seven letters, so it goes to the
        // end.
        _host.Click(new Vector2(200 + 12 + 1, 122));
        Assert.Equal(0, field.Caret);
        _host.Click(new Vector2(480, 122));
        Assert.Equal(7, field.Caret);
    }
}
