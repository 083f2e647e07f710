/*
 * Puts together the sign-in form from the AccountForm parts and returns its view controller with
 * the controls it works on assigned. The order of the calls is the order in the card: fields,
 * sign-in button, then the two links.
 */
using Tavik.Engine;

/// <summary>Builds the sign-in screen: an e-mail address and a password, the sign-in button and the links to the other signed-out screens.</summary>
public static class LoginTemplate
{
    public static LoginViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<LoginViewController>(host, name);
        var card = AccountForm.Card(host, screen.SceneObject, "WELCOME BACK", "Sign in to reach your seasons and characters.");

        var fields = AccountForm.Fields(card, count: 2);
        // This is the inner column, not its slot, so the screen can move it without the card's
        // layout putting it back.
        screen.InputFieldsContainer = fields.SceneObject;
        var email = screen.inputEmailAddress = AccountForm.Field(fields.SceneObject, "EmailAddress", "E-mail address");
        var password = screen.inputPassword = AccountForm.Field(fields.SceneObject, "Password", "Password", password: true);

        screen.PrimaryButton = AccountForm.Primary(card, "PrimaryButton", "SIGN IN", screen.SignInPressed);
        screen.PrimaryButtonText = AccountForm.CaptionOf(screen.PrimaryButton);
        AccountForm.SubmitOnEnter(screen.FieldSubmitted, email, password);
        screen.ForgotPasswordButton = AccountForm.Link(card, "ForgotPasswordButton", "FORGOT YOUR PASSWORD?", screen.ForgotPasswordLinkPressed);
        screen.ForgotPasswordLabel = AccountForm.CaptionOf(screen.ForgotPasswordButton);
        // Link has already bound the press, so only the caption is kept on the screen.
        screen.CreateNewAccountLabel = AccountForm.CaptionOf(AccountForm.Link(card, "CreateNewAccountButton", "NEW TO TAVIK? CREATE AN ACCOUNT", screen.CreateNewAccountPressed));
        return screen;
    }
}
