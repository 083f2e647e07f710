using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.Tweening;
using Tavik.Engine.UI;

/// <summary>
/// Sign-in with an e-mail address and a password. A refusal shakes the fields, and says why when the
/// cause may be told (no connection, too many attempts); a wrong address or password gets no words.
/// A success shows nothing: the reported sign-in brings the signed-in screens.
/// </summary>
public sealed class LoginViewController : UIViewController
{
    public SceneObject? InputFieldsContainer;
    public InputField? inputEmailAddress;
    public InputField? inputPassword;
    public Button? PrimaryButton;
    public Button? ForgotPasswordButton;
    public Label? PrimaryButtonText;
    public Label? ForgotPasswordLabel;
    public Label? CreateNewAccountLabel;

    public static LoginViewController? Load(bool present) =>
        ScreenLibrary.LoadPresenting<LoginViewController>(nameof(LoginViewController), present);

    public void SignInPressed() => SignIn(new EmailAuthProvider
    {
        emailAddress = inputEmailAddress?.Text ?? "",
        password = inputPassword?.Text ?? "",
    });

    /// <summary>Bound to Enter in the fields: does what a click on the sign-in button does.</summary>
    public void FieldSubmitted(string _) => PrimaryButton?.Click();

    public void SignIn(IAuthProvider provider) => TavikApplication.Instance?.backendManager?.userSignIn(provider, (bool success, string? message) =>
    {
        if (success || !Exists)
        {
            return;
        }

        if (message is not null)
        {
            MessageDialog.Show(message);
        }

        if (PrimaryButton is not null)
        {
            PrimaryButton.Interactable = false;
        }

        var shake = InputFieldsContainer?.PunchPosition(new Vector3(50, 0, 1), 0.5f, vibrato: 10, elasticity: 10);
        if (shake is null)
        {
            Enable();
        }
        else
        {
            shake.OnComplete(Enable);
        }
    });

    public void ForgotPasswordLinkPressed() => SignedOutScreens.Replace(this, ForgotPasswordViewController.Load(present: false));

    public void CreateNewAccountPressed() => SignedOutScreens.Replace(this, CreateAccountViewController.Load(present: false));

    private void Enable()
    {
        if (PrimaryButton is not null)
        {
            PrimaryButton.Interactable = true;
        }
    }
}
