/*
 * Lays out the sign-up form from the shared AccountForm parts and returns its view controller with
 * the controls assigned. The card comes first because the fields, the button and the link are
 * added to it in turn. Checking and sending are left to the screen's methods bound here.
 */
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds the create-account screen: user name, e-mail address and password, the create button and the way back.</summary>
public static class CreateAccountTemplate
{
    public static CreateAccountViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<CreateAccountViewController>(host, name);
        var card = AccountForm.Card(host, screen.SceneObject, "CREATE YOUR ACCOUNT", "Your user name is how friends and storytellers find you.");
        // Card returns only the column, so the subtitle is looked up by the name Card gave it; the
        // two must match.
        screen.FullNameUserNameText = card.SceneObject.FindChild("Subtitle")!.GetComponent<Label>();

        // The count sets the slot's height, 3 × 48 + 2 × 10 = 164, so it must equal the fields
        // added.
        var fields = AccountForm.Fields(card, count: 3);
        var username = screen.TavikUsernameInputField = AccountForm.Field(fields.SceneObject, "Username", "User name (5 to 15 characters)");
        var email = screen.EmailAddressInputField = AccountForm.Field(fields.SceneObject, "EmailAddress", "E-mail address");
        var password = screen.PasswordInputField = AccountForm.Field(fields.SceneObject, "Password", "Password (6 characters or more)", password: true);

        screen.CreateButton = AccountForm.Primary(card, "CreateButton", "CREATE", screen.CreateButtonPressed);
        screen.CreateButtonText = AccountForm.CaptionOf(screen.CreateButton);
        screen.PrimaryButtonText = screen.CreateButtonText;
        AccountForm.SubmitOnEnter(screen.FieldSubmitted, username, email, password);
        AccountForm.Link(card, "BackButton", "I ALREADY HAVE AN ACCOUNT", screen.BackButtonPressed);
        return screen;
    }
}
