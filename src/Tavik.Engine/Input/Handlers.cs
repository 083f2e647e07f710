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

    void OnKey(Key key, KeyModifiers modifiers);

    void OnText(string text);
}
