using Tavik.Engine.Input;
using Tavik.Engine.UI;

/// <summary>
/// A one-line text entry with a caption, a confirm button and a cancel button. Enter in the field
/// confirms as the button does; Escape cancels.
/// </summary>
public sealed class InputDialogController : UIViewController, IKeyHandler
{
    public Action<string>? OnComplete;
    public Action? OnCancel;
    public InputField? inputField;
    public Toggle? toggleField;
    public Label? topLabel;
    public Label? actionLabel;

    /// <summary>The name of the dialog's template in the screen library, as the design gives it.</summary>
    public const string TemplateName = "DialogInputController";

    public static InputDialogController? Load(bool present) => ScreenLibrary.Load<InputDialogController>(TemplateName);

    /// <summary>Empties the field and shows the dialog.</summary>
    public void Present()
    {
        if (inputField is not null)
        {
            inputField.Text = "";
        }

        NavigationController?.PresentModal(this);
        if (inputField is not null)
        {
            Host.Input.SetFocus(inputField);
        }
    }

    /// <summary>
    /// Bound to the confirm button: ignored without a completion or when only spaces were typed;
    /// otherwise dismisses, then hands over the text exactly as typed.
    /// </summary>
    public void CreateTapped()
    {
        if (OnComplete is null)
        {
            return;
        }

        var text = inputField?.Text ?? "";
        if (text.Trim(' ').Length == 0)
        {
            return;
        }

        var complete = OnComplete;
        Close();
        complete(text);
    }

    /// <summary>Bound to the cancel button: runs the cancel action, then dismisses.</summary>
    public void CancelTapped()
    {
        OnCancel?.Invoke();
        Close();
    }

    public void Close() => NavigationController?.DismissModal();

    /// <summary>Bound to Enter in the field: does what a click on the confirm button does.</summary>
    public void InputSubmitted(string _) => actionLabel?.SceneObject.GetComponentInParent<Button>()?.Click();

    public bool OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Escape)
        {
            return false;
        }

        CancelTapped();
        return true;
    }
}
