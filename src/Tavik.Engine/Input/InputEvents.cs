using System.Numerics;

namespace Tavik.Engine.Input;

public enum PointerButton
{
    Left,
    Middle,
    Right,
}

/// <summary>The keys that controls react to; letters only where shortcuts use them.</summary>
public enum Key
{
    Unknown,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Enter,
    Escape,
    Tab,
    Space,
    A,
    C,
    V,
    X,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One thing the user did, in screen points; queued and handled at the next frame in order.</summary>
public abstract record InputEvent;

public sealed record PointerMoved(Vector2 Position) : InputEvent;

public sealed record PointerPressed(Vector2 Position, PointerButton Button = PointerButton.Left) : InputEvent;

public sealed record PointerReleased(Vector2 Position, PointerButton Button = PointerButton.Left) : InputEvent;

/// <summary>A wheel turn; positive <c>Delta.Y</c> scrolls the content up (towards its start).</summary>
public sealed record WheelScrolled(Vector2 Position, Vector2 Delta) : InputEvent;

/// <summary>A key going down; <paramref name="IsRepeat"/> when it is the keyboard's repeat of a key held down.</summary>
public sealed record KeyPressed(Key Key, KeyModifiers Modifiers = KeyModifiers.None, bool IsRepeat = false) : InputEvent;

/// <summary>Text typed, as UTF-16 of what the keyboard or input method produced.</summary>
public sealed record TextTyped(string Text) : InputEvent;

/// <summary>The pointer left the window.</summary>
public sealed record PointerLeft : InputEvent;
