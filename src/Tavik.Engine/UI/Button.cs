using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>
/// Makes its object clickable: raises <see cref="Clicked"/> when pressed and released on it, and tints
/// its target graphic for the normal, hovered, pressed and disabled states.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    /// <summary>Raised on a click while interactable.</summary>
    public event Action? Clicked;

    /// <summary>The graphic whose colour shows the state; the object's first graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Theme.Colors.Brand;
    public Color HoverColor { get; set; } = Color.Lerp(Theme.Colors.Brand, Color.White, 0.15f);
    public Color PressedColor { get; set; } = Color.Lerp(Theme.Colors.Brand, Color.Black, 0.2f);
    public Color DisabledColor { get; set; } = Theme.Colors.Disabled;

    /// <summary>
    /// The caption whose colour follows the button's: <see cref="SetColors"/> gives it white or the
    /// theme's dark text, whichever reads better on the new colour. Buttons made by
    /// <see cref="Controls.Button"/> set it; null leaves every caption as it is.
    /// </summary>
    public Label? Caption { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    /// <summary>
    /// Sets the normal, hovered and pressed colours from one base colour, and the <see cref="Caption"/>'s
    /// colour to the readable one on it (<see cref="Theme.ReadableTextOn"/>). A caption colour of one's
    /// own is set after this call.
    /// </summary>
    public void SetColors(Color normal)
    {
        NormalColor = normal;
        HoverColor = Color.Lerp(normal, Color.White, 0.15f);
        PressedColor = Color.Lerp(normal, Color.Black, 0.2f);
        if (Caption is not null)
        {
            Caption.Color = Theme.ReadableTextOn(normal);
        }

        ShowState();
    }

    /// <summary>Clicks the button as the user would, when it is interactable.</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    protected override void Start() => ShowState();

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ShowState();
    }

    public void OnPointerDown(PointerEventData e)
    {
        _pressed = true;
        ShowState();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ShowState();
    }

    public void OnPointerClick(PointerEventData e) => Click();

    public void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ShowState();
    }

    public void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ShowState();
    }

    private void ShowState()
    {
        if (!IsAttached)
        {
            return;
        }

        var target = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (target is null)
        {
            return;
        }

        target.Color = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HoverColor : NormalColor;
    }
}
