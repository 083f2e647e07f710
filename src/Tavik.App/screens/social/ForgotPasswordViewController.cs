/*
 * Requests a password-reset mail for the typed address and reports the result in a dialog.
 * ResetButtonPressed refuses an invalid address before anything is sent, then keeps the button
 * disabled until the backend answers. Success and failure both enable it again, so another request
 * can follow.
 */
using Tavik.Engine.UI;

/// <summary>Asks for a password-reset mail; the screen stays until the user goes back.</summary>
public sealed class ForgotPasswordViewController : UIViewController
{
    public const string SentMessage = "A RESET LINK HAS BEEN SENT TO YOUR EMAIL ADDRESS.";
    public const string FailedMessage = "UNABLE TO RESET PASSWORD. PLEASE TRY AGAIN LATER.";

    public InputField? EmailAddressField;
    public Button? ResetButton;

    public static ForgotPasswordViewController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<ForgotPasswordViewController>(nameof(ForgotPasswordViewController), present);

    public void ResetButtonPressed()
    {
        var email = EmailAddressField?.Text ?? "";
        if (!InputValidator.Instance.IsValidEmail(email))
        {
            MessageDialog.Show(CreateAccountViewController.InvalidEmailMessage);
            return;
        }
        // Disabled before the call: the other way round, a reply arriving at once would leave the
        // button disabled.
        SetResetEnabled(false);
        TavikApplication.Instance?.backendManager?.userResetPassword(email, success =>
        {
            // The user may have gone back meanwhile; the button is then not touched, but the
            // dialog still appears.
            if (Exists)
            {
                SetResetEnabled(true);
            }

            MessageDialog.Show(success ? SentMessage : FailedMessage);
        });
    }

    /// <summary>Bound to Enter in the field: does what a click on the reset button does.</summary>
    public void FieldSubmitted(string _) => ResetButton?.Click();

    public void BackButtonPressed() => SignedOutScreens.Replace(this, LoginViewController.Load(present: false));

    private void SetResetEnabled(bool enabled)
    {
        if (ResetButton is not null)
        {
            ResetButton.Interactable = enabled;
        }
    }
}
