using Tavik.Engine.UI;

/// <summary>One action button of a <see cref="DialogController"/>.</summary>
public sealed class DialogButtonController : UIViewController
{
    public Panel? backgroundImage;
    public Label? label;
    public Action<DialogButtonController>? OnTap;
    private ButtonAction? buttonAction;

    /// <summary>The action shown; setting it sets the caption.</summary>
    public ButtonAction? ButtonAction
    {
        get => buttonAction;
        set
        {
            buttonAction = value;
            if (label is not null)
            {
                label.Text = value?.title ?? "";
            }
        }
    }

    /// <summary>Bound to the button.</summary>
    public void Tapped() => OnTap?.Invoke(this);
}
