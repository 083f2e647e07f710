/*
 * Follows key presses through the host's input layer, first to a focused `InputField` and then to
 * `IKeyHandler` components from the topmost down. A `KeyProbe` stands for a screen: it notes each
 * key it hears, and its answer decides whether handlers below it hear the key too. Keys enter
 * either as SDL events through `PressOnKeyboard`, which also covers the translation, or as engine
 * keys through the host's `PressKey`. The order in which objects are made matters, because a later
 * sibling lies above an earlier one.
 */
using System.Numerics;
using SDL;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Platform;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.Input;

/// <summary>Enter submits, Escape cancels: keys through the input layer to a field, then to the screens' key handlers.</summary>
public sealed class KeyHandlingTests : IDisposable
{
    /// <summary>
    /// `SdlInput.Translate` takes a layout for every event, although these tests send it only keys.
    /// </summary>
    private static readonly ScreenLayout Window = ScreenLayout.Fit(new Vector2(1280, 800), new Vector2(1280, 800), framed: false);

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root;

    public KeyHandlingTests()
    {
        _root = new SceneObject("root");
        _root.Stretch();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Keeps the keys it hears and answers with <see cref="Uses"/>.</summary>
    private sealed class KeyProbe : Component, IKeyHandler
    {
        public List<Key> Heard { get; } = [];

        /// <summary>
        /// True by default, so a probe stops the key for everything below it unless a test sets
        /// this to false.
        /// </summary>
        public bool Uses { get; set; } = true;

        public bool OnKeyPressed(Key key, KeyModifiers modifiers)
        {
            Heard.Add(key);
            return Uses;
        }
    }

    /// <summary>
    /// Under the same parent, the screen made last is the topmost and hears first.
    /// </summary>
    private KeyProbe Screen(SceneObject parent, string name) => Controls.Object(parent, name, Vector2.Zero).AddComponent<KeyProbe>();

    /// <summary>
    /// Fills the field and runs a frame with it in the scene before giving it focus directly, so no
    /// click or key comes before the one under test.
    /// </summary>
    private InputField FocusedField(SceneObject parent, string text)
    {
        var field = Controls.InputField(parent, "field", "Name");
        field.Text = text;
        _host.RunFrames(1);
        _host.Input.SetFocus(field);
        return field;
    }

    private void PressOnKeyboard(SDL_Keycode key, bool repeat = false)
    {
        // Only a key-down is built. This route can tell the two Enter keys apart and mark a
        // repeat, which the `PressKey` calls here do not do.
        var down = new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = key, down = true, repeat = repeat } };
        _host.Input.Enqueue(SdlInput.Translate(down, Window, 1)!);
        _host.Step();
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_RETURN)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER)]
    public void Either_enter_key_submits_the_field_once_and_the_screen_does_not_hear_it(SDL_Keycode enter)
    {
        var screen = Screen(_root, "screen");
        var field = FocusedField(_root, "rosa@example.org");
        var submitted = new List<string>();
        var ended = new List<string>();
        field.Submitted += submitted.Add;
        field.EndEdit += ended.Add;

        PressOnKeyboard(enter);

        // One press raises both events exactly once, although it also takes the focus away, which
        // could have ended the edit a second time.
        Assert.Equal(["rosa@example.org"], submitted);
        Assert.Equal(["rosa@example.org"], ended);
        Assert.False(field.IsFocused);
        Assert.Empty(screen.Heard);
    }

    [Fact]
    public void Leaving_a_field_without_enter_ends_the_edit_but_submits_nothing()
    {
        var field = FocusedField(_root, "timo");
        var other = Controls.InputField(_root, "other", "Password");
        var submitted = new List<string>();
        field.Submitted += submitted.Add;

        // Tab moves the focus to the next field, which takes it from the first without Enter.
        _host.PressKey(Key.Tab);
        Assert.True(other.IsFocused);
        _host.PressKey(Key.Escape);

        Assert.Empty(submitted);
        Assert.False(other.IsFocused);
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_RETURN, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_SPACE, Key.Space)]
    [InlineData(SDL_Keycode.SDLK_RIGHT, Key.Right)]
    public void With_nothing_focused_the_screen_hears_the_key(SDL_Keycode pressed, Key heard)
    {
        var screen = Screen(_root, "screen");
        _host.RunFrames(1);
        PressOnKeyboard(pressed);
        Assert.Equal([heard], screen.Heard);
    }

    /// <summary>
    /// The flag says whether the key goes on to the screen behind the field. Escape and Down do;
    /// the others are consumed, even Right with nothing to select.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.Right, false)]
    [InlineData(Key.Backspace, false)]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Down, true)]
    public void A_focused_field_keeps_the_keys_it_edits_with_and_lets_escape_through(Key key, bool screenHears)
    {
        var screen = Screen(_root, "screen");
        var field = FocusedField(_root, "ab");
        _host.PressKey(key);
        Assert.Equal(screenHears ? [key] : [], screen.Heard);
        // Being heard by the screen and ending the focus are separate matters: Enter is kept but
        // ends it, Escape passes and ends it, Down passes and leaves the field focused.
        Assert.Equal(key != Key.Escape && key != Key.Enter, field.IsFocused);
    }

    [Fact]
    public void The_topmost_handler_hears_first_and_one_that_uses_the_key_keeps_it()
    {
        var below = Screen(_root, "below");
        var above = Screen(_root, "above");
        _host.RunFrames(1);

        _host.PressKey(Key.Escape);
        Assert.Equal([Key.Escape], above.Heard);
        Assert.Empty(below.Heard);

        // With `Uses` false the handler still hears the key, but lets it go on to the one below.
        above.Uses = false;
        _host.PressKey(Key.Right);
        Assert.Equal([Key.Escape, Key.Right], above.Heard);
        Assert.Equal([Key.Right], below.Heard);

        // An inactive object and a disabled component are both passed over, so neither list grows.
        above.SceneObject.SetActive(false);
        below.Enabled = false;
        _host.PressKey(Key.Enter);
        Assert.Equal([Key.Escape, Key.Right], above.Heard);
        Assert.Equal([Key.Right], below.Heard);
    }

    [Fact]
    public void Behind_a_modal_shade_only_the_dialog_around_it_and_what_is_drawn_above_hear_keys()
    {
        var screen = Screen(_root, "screen");
        // No probe here uses the key, so one that hears nothing was cut off by the shade and not
        // by a handler above it.
        screen.Uses = false;
        var dialog = Screen(_root, "dialog");
        dialog.Uses = false;
        var shade = Controls.Shade(dialog.SceneObject);
        // Made after the shade under the same dialog, so the card lies above it. The dialog lies
        // around the shade as its parent and hears the key too.
        var card = Screen(dialog.SceneObject, "card");
        card.Uses = false;
        // Made after the dialog and outside it, so the toast is above the shade without belonging
        // to the dialog.
        var toast = Screen(_root, "toast");
        toast.Uses = false;
        _host.RunFrames(1);

        _host.PressKey(Key.Escape);
        Assert.Equal([Key.Escape], toast.Heard);
        Assert.Equal([Key.Escape], card.Heard);
        Assert.Equal([Key.Escape], dialog.Heard);
        Assert.Empty(screen.Heard);

        // With the shade inactive the key reaches the screen. Its list holds Enter alone, because
        // the earlier Escape never got there.
        shade.SceneObject.SetActive(false);
        _host.PressKey(Key.Enter);
        Assert.Equal([Key.Enter], screen.Heard);
    }

    [Fact]
    public void A_held_key_repeats_in_the_field_but_not_on_the_screen()
    {
        var screen = Screen(_root, "screen");
        var field = FocusedField(_root, "abcd");
        // Home puts the caret at 0, so the press and its repeat must bring it to 2.
        _host.PressKey(Key.Home);
        PressOnKeyboard(SDL_Keycode.SDLK_RIGHT);
        PressOnKeyboard(SDL_Keycode.SDLK_RIGHT, repeat: true);
        Assert.Equal(2, field.Caret);

        // Without focus the keys go to the screen, which hears the first of the three key-downs
        // and not the two marked as repeats.
        _host.Input.SetFocus(null);
        PressOnKeyboard(SDL_Keycode.SDLK_SPACE);
        PressOnKeyboard(SDL_Keycode.SDLK_SPACE, repeat: true);
        PressOnKeyboard(SDL_Keycode.SDLK_SPACE, repeat: true);
        Assert.Equal([Key.Space], screen.Heard);
    }
}
