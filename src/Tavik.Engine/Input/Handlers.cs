namespace Tavik.Engine.Input;

/// <summary>Components that react to the pointer implement these; the nearest one on or above the hit object is called.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>Called when a press and its release hit the same handler without a drag between them.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>Takes over a press once the pointer has moved past the drag threshold; the press then clicks nothing.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);

    void OnDrag(PointerEventData e);

    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}

/// <summary>A control that can hold the keyboard focus: it receives keys and typed text while focused.</summary>
public interface IFocusable
{
    bool CanFocus { get; }

    void OnFocus();

    void OnBlur();

    /// <summary>A key pressed while focused (held keys repeat); true when the control used it, else the key goes on to the <see cref="IKeyHandler"/>s.</summary>
    bool OnKey(Key key, KeyModifiers modifiers);

    void OnText(string text);
}

/// <summary>
/// A component that hears the keys no focused control used: Enter, Escape, Space, the arrows, and
/// every key while nothing has the focus. Held keys do not repeat here. Handlers are asked topmost
/// first (the last drawn first) until one answers true; an active <see cref="UI.ModalShade"/> keeps
/// the keys inside its parent's objects and whatever is drawn above it, as it does the pointer.
/// </summary>
public interface IKeyHandler
{
    /// <returns>True when the key was used, so no handler below hears it.</returns>
    bool OnKeyPressed(Key key, KeyModifiers modifiers);
}
