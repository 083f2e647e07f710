/*
 * Checks the translation of raw SDL events into the engine's input events. Small helpers build an
 * SDL_Event, SdlInput.Translate receives it with a ScreenLayout and a pixel density, and the
 * result is compared by value with a newly built expected event, or with null when the event is
 * not input. Apart from one dense-screen assertion the tests use the letterboxed layout, where
 * window position (260, 40) is canvas point (100, 40).
 */
using System.Numerics;
using System.Text;
using SDL;
using Tavik.Engine.Input;
using Tavik.Engine.Platform;

namespace Tavik.Desktop.Tests.Platform;

public sealed unsafe class SdlInputTests
{
    // A 1280 × 800 canvas in a 1600 × 800 pixel window: 160 pixels of bars on each side.
    private static readonly ScreenLayout Letterboxed = ScreenLayout.Fit(new Vector2(1280, 800), new Vector2(1600, 800), framed: false);

    // The same canvas on a double-density screen: SDL reports 1280 × 800 window coordinates for 2560 × 1600 pixels.
    private static readonly ScreenLayout Dense = ScreenLayout.Fit(new Vector2(1280, 800), new Vector2(2560, 1600), framed: false);

    [Fact]
    public void Pointer_positions_arrive_in_canvas_points_through_bars_and_pixel_density()
    {
        // Window coordinates are multiplied by the density, then the bar is taken off and the
        // scale divided out: 260 − 160 = 100 in the first case, 100 × 2 / 2 = 100 in the second.
        // In the third, 100 − 160 = −60: a pointer over a bar is reported outside the canvas, not
        // clamped to its edge.
        Assert.Equal(new PointerMoved(new Vector2(100, 40)), SdlInput.Translate(Motion(260, 40), Letterboxed, 1));
        Assert.Equal(new PointerMoved(new Vector2(100, 40)), SdlInput.Translate(Motion(100, 40), Dense, 2));
        Assert.Equal(new PointerMoved(new Vector2(-60, 0)), SdlInput.Translate(Motion(100, 0), Letterboxed, 1));
    }

    [Theory]
    [InlineData(SDL3.SDL_BUTTON_LEFT, true, PointerButton.Left)]
    [InlineData(SDL3.SDL_BUTTON_LEFT, false, PointerButton.Left)]
    [InlineData(SDL3.SDL_BUTTON_MIDDLE, true, PointerButton.Middle)]
    [InlineData(SDL3.SDL_BUTTON_RIGHT, false, PointerButton.Right)]
    public void Mouse_buttons_become_presses_and_releases(int button, bool down, PointerButton expected)
    {
        var translated = SdlInput.Translate(Button((byte)button, down, 260, 40), Letterboxed, 1);
        InputEvent wanted = down ? new PointerPressed(new Vector2(100, 40), expected) : new PointerReleased(new Vector2(100, 40), expected);
        Assert.Equal(wanted, translated);
    }

    [Fact]
    public void Side_buttons_are_ignored() => Assert.Null(SdlInput.Translate(Button(SDL3.SDL_BUTTON_X1, true, 10, 10), Letterboxed, 1));

    /// <summary>
    /// The vertical delta keeps SDL's sign and the horizontal one is negated, so x = 1 becomes −1.
    /// A flipped direction reverses the sign again: y = 1 becomes −1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, 0, 1)]      // away from the user: towards the content's start
    [InlineData(0, -2, false, 0, -2)]
    [InlineData(0, 1, true, 0, -1)]      // natural scrolling flips it back
    [InlineData(1, 0, false, -1, 0)]     // right: away from the start of a horizontal list
    public void The_wheel_scrolls_towards_the_start_for_positive_deltas(float x, float y, bool flipped, float expectedX, float expectedY)
    {
        // SDL_Event is a union whose members begin with the event type, so setting type in the
        // wheel member also sets the type of the event as a whole.
        var e = new SDL_Event
        {
            wheel = new SDL_MouseWheelEvent
            {
                type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL, x = x, y = y, mouse_x = 260, mouse_y = 40,
                direction = flipped ? SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED : SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL,
            },
        };
        Assert.Equal(new WheelScrolled(new Vector2(100, 40), new Vector2(expectedX, expectedY)), SdlInput.Translate(e, Letterboxed, 1));
    }

    /// <summary>
    /// Left and right variants of a modifier give the same flag, Num Lock and Caps Lock add none,
    /// and the keypad's Enter is the same key as Return.
    /// </summary>
    public static TheoryData<SDL_Keycode, SDL_Keymod, Key, KeyModifiers> Keys => new()
    {
        { SDL_Keycode.SDLK_V, SDL_Keymod.SDL_KMOD_LCTRL, Key.V, KeyModifiers.Control },
        { SDL_Keycode.SDLK_C, SDL_Keymod.SDL_KMOD_RCTRL | SDL_Keymod.SDL_KMOD_NUM, Key.C, KeyModifiers.Control },
        { SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_RSHIFT, Key.Tab, KeyModifiers.Shift },
        { SDL_Keycode.SDLK_LEFT, SDL_Keymod.SDL_KMOD_LSHIFT | SDL_Keymod.SDL_KMOD_LALT, Key.Left, KeyModifiers.Shift | KeyModifiers.Alt },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_NONE, Key.Enter, KeyModifiers.None },
        { SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_CAPS, Key.Enter, KeyModifiers.None },
        { SDL_Keycode.SDLK_BACKSPACE, SDL_Keymod.SDL_KMOD_NONE, Key.Backspace, KeyModifiers.None },
        { SDL_Keycode.SDLK_END, SDL_Keymod.SDL_KMOD_NONE, Key.End, KeyModifiers.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_map_with_their_modifiers(SDL_Keycode key, SDL_Keymod mod, Key expected, KeyModifiers modifiers) =>
        Assert.Equal(new KeyPressed(expected, modifiers), SdlInput.Translate(KeyDown(key, mod), Letterboxed, 1));

    [Fact]
    public void Keys_the_controls_do_not_use_are_dropped_so_their_text_still_arrives()
    {
        Assert.Null(SdlInput.Translate(KeyDown(SDL_Keycode.SDLK_F1, SDL_Keymod.SDL_KMOD_NONE), Letterboxed, 1));
        Assert.Null(SdlInput.Translate(KeyDown(SDL_Keycode.SDLK_E, SDL_Keymod.SDL_KMOD_NONE), Letterboxed, 1));
    }

    /// <summary>
    /// The samples include characters of one, two, three and four bytes in UTF-8, and the die is a
    /// surrogate pair in a C# string, so a conversion byte by byte or char by char would fail.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("é")]
    [InlineData("’“”–")]
    [InlineData("Zoë 🎲")]
    public void Typed_utf8_text_arrives_whole(string text)
    {
        // SDL passes text as a zero-terminated pointer and GetBytes adds no terminator, so one is
        // appended here. The pointer is valid only inside the fixed block, so the translation has
        // to happen there.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* utf8 = bytes)
        {
            var e = new SDL_Event { text = new SDL_TextInputEvent { type = SDL_EventType.SDL_EVENT_TEXT_INPUT, text = utf8 } };
            Assert.Equal(new TextTyped(text), SdlInput.Translate(e, Letterboxed, 1));
        }
    }

    [Fact]
    public void Leaving_the_window_is_reported_and_other_window_events_are_not_input()
    {
        Assert.Equal(new PointerLeft(), SdlInput.Translate(Window(SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE), Letterboxed, 1));
        Assert.Null(SdlInput.Translate(Window(SDL_EventType.SDL_EVENT_WINDOW_MOVED), Letterboxed, 1));
    }

    private static SDL_Event Motion(float x, float y) =>
        new() { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = x, y = y } };

    /// <summary>
    /// The event type and the down flag are set from the same argument, so they cannot disagree.
    /// </summary>
    private static SDL_Event Button(byte button, bool down, float x, float y) => new()
    {
        button = new SDL_MouseButtonEvent
        {
            type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP,
            button = button, down = down, x = x, y = y,
        },
    };

    private static SDL_Event KeyDown(SDL_Keycode key, SDL_Keymod mod) =>
        new() { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = key, mod = mod, down = true } };

    private static SDL_Event Window(SDL_EventType type) => new() { window = new SDL_WindowEvent { type = type } };
}
