/*
 * Translates one SDL event at a time into an engine event and keeps no state between calls.
 * Translate picks a case by event type, and its guards ask Button or MapKey whether the engine
 * knows that button or key; if not, the event falls through to the default and gives null.
 * Modifiers adds the held modifier keys to a key press.
 */
using System.Numerics;
using SDL;
using Tavik.Engine.Input;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>Turns SDL's input events into the engine's, with pointer positions in canvas points.</summary>
internal static class SdlInput
{
    /// <summary>
    /// The engine event for <paramref name="e"/>, or null when it carries no input the engine uses.
    /// <paramref name="pixelDensity"/> converts SDL's window coordinates to the pixels <paramref name="layout"/> maps.
    /// </summary>
    public static unsafe InputEvent? Translate(in SDL_Event e, ScreenLayout layout, float pixelDensity)
    {
        // With a density of 2, a layout scale of 4 and no offset, mouse position (100, 50) becomes
        // pixel (200, 100) and then canvas point (50, 25). Positions over the margins still give
        // events, with points outside the canvas.
        Vector2 ToCanvas(float x, float y) => layout.ToCanvas(new Vector2(x, y) * pixelDensity);

        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                return new PointerMoved(ToCanvas(e.motion.x, e.motion.y));
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when Button(e.button.button) is { } pressed:
                return new PointerPressed(ToCanvas(e.button.x, e.button.y), pressed);
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when Button(e.button.button) is { } released:
                return new PointerReleased(ToCanvas(e.button.x, e.button.y), released);
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // SDL counts right and away-from-the-user as positive; the engine counts towards the content's start.
                var sign = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                // Only x is negated, because SDL's positive y already points towards the content's
                // start. A normal (1, 2) becomes (-1, 2), and a flipped one becomes (1, -2).
                return new WheelScrolled(ToCanvas(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(-e.wheel.x, e.wheel.y) * sign);
            case SDL_EventType.SDL_EVENT_KEY_DOWN when MapKey(e.key.key) is var key and not Key.Unknown:
                // Repeats of a held key are passed on with their flag, not filtered out.
                return new KeyPressed(key, Modifiers(e.key.mod), e.key.repeat);
            // SDL owns the text, so it is copied into a string and not freed; null or empty text
            // gives no event.
            case SDL_EventType.SDL_EVENT_TEXT_INPUT when PtrToStringUTF8(e.text.text, free: false) is { Length: > 0 } text:
                return new TextTyped(text);
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                return new PointerLeft();
            default:
                return null;
        }
    }

    private static PointerButton? Button(byte button) => button switch
    {
        SDL_BUTTON_LEFT => PointerButton.Left,
        SDL_BUTTON_MIDDLE => PointerButton.Middle,
        SDL_BUTTON_RIGHT => PointerButton.Right,
        _ => null,
    };

    /// <summary>
    /// Each SDL mask covers the left and the right key, so any shared bit counts as held. Modifiers
    /// combine, and those without a test here, such as Caps Lock, are dropped.
    /// </summary>
    private static KeyModifiers Modifiers(SDL_Keymod mod)
    {
        var modifiers = KeyModifiers.None;
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0)
        {
            modifiers |= KeyModifiers.Shift;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
        {
            modifiers |= KeyModifiers.Control;
        }

        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0)
        {
            modifiers |= KeyModifiers.Alt;
        }

        return modifiers;
    }

    /// <summary>
    /// Keycodes follow the user's keyboard layout, not the key's position. Letters without an entry
    /// give no KeyPressed; typed characters arrive separately as TextTyped.
    /// </summary>
    private static Key MapKey(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        _ => Key.Unknown,
    };
}
