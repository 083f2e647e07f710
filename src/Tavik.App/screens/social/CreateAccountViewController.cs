/*
 * Runs sign-up from the typed fields to the backend's answer. CreateButtonPressed validates all
 * three values, then locks the button through SetCreating and sends the profile request; a failed
 * request unlocks it and shows a message. Enter takes the same path through the button's click.
 */
using Tavik.Engine.UI;

/// <summary>Sign-up: an e-mail address, a password and a user name, checked here before anything is created.</summary>
public sealed class CreateAccountViewController : UIViewController
{
    public const string InvalidEmailMessage = "PLEASE ENTER A VALID EMAIL ADDRESS";
    public const string InvalidPasswordMessage = "YOUR PASSWORD SHOULD BE MORE THAN 6 CHARACTERS LONG";

    public Label? FullNameUserNameText;
    public Label? PrimaryButtonText;
    public InputField? TavikUsernameInputField;
    public InputField? EmailAddressInputField;
    public InputField? PasswordInputField;
    public Button? CreateButton;
    public Label? CreateButtonText;

    public static CreateAccountViewController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<CreateAccountViewController>(nameof(CreateAccountViewController), present);

    public void CreateButtonPressed()
    {
        var email = EmailAddressInputField?.Text ?? "";
        var password = PasswordInputField?.Text ?? "";
        var username = TavikUsernameInputField?.Text ?? "";
        var validator = InputValidator.Instance;
        var emailValid = validator.IsValidEmail(email);
        var passwordValid = validator.IsValidPassword(password);
        var (usernameValid, usernameMessage) = validator.IsValidUsername(username);
        // The first failure wins, in the order e-mail, password, user name: a bad address with a
        // bad user name shows only the address message. A null here means valid, so a refused user
        // name must come with a message.
        var refusal = !emailValid ? InvalidEmailMessage
            : !passwordValid ? InvalidPasswordMessage
            : !usernameValid ? usernameMessage
            : null;
        if (refusal is not null)
        {
            MessageDialog.Show(refusal);
            return;
        }

        var provider = new EmailAuthProvider { emailAddress = email, password = password, username = username, fullName = " " };
        // Locked before the call, so that a reply arriving at once can still unlock the button.
        SetCreating(true);
        TavikApplication.Instance?.backendManager?.UserCreateProfile(provider, (success, message) =>
        {
            // On success the button stays disabled with its CREATING... caption, and nothing here
            // leaves the screen.
            if (success)
            {
                return;
            }

            // The screen may be gone when the reply comes; its button is then left alone, but the
            // message is still shown.
            if (Exists)
            {
                SetCreating(false);
            }

            MessageDialog.Show(message ?? BackendManager.NotCreatedMessage);
        });
    }

    /// <summary>Bound to Enter in the fields: does what a click on the create button does.</summary>
    public void FieldSubmitted(string _) => CreateButton?.Click();

    public void BackButtonPressed() => SignedOutScreens.Replace(this, LoginViewController.Load(present: false));

    private void SetCreating(bool creating)
    {
        if (CreateButton is not null)
        {
            CreateButton.Interactable = !creating;
        }

        if (CreateButtonText is not null)
        {
            CreateButtonText.Text = creating ? "CREATING..." : "CREATE";
        }
    }
}
