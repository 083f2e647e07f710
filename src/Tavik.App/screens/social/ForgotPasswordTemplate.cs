/*
 * Assembles the one-field reset form from the AccountForm parts. The screen is created first
 * because the button, Enter and the back link are bound to its methods, and it is returned with
 * the field and the button assigned.
 */
using Tavik.Engine;

/// <summary>Builds the forgotten-password screen: an e-mail address, the reset button and the way back.</summary>
public static class ForgotPasswordTemplate
{
    public static ForgotPasswordViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<ForgotPasswordViewController>(host, name);
        var card = AccountForm.Card(host, screen.SceneObject, "FORGOT YOUR PASSWORD?", "We will mail you a link to choose a new one.");

        // One field has no gap to add, so the slot is 48 high.
        var fields = AccountForm.Fields(card, count: 1);
        var email = screen.EmailAddressField = AccountForm.Field(fields.SceneObject, "EmailAddress", "E-mail address");
        screen.ResetButton = AccountForm.Primary(card, "ResetButton", "SEND RESET LINK", screen.ResetButtonPressed);
        AccountForm.SubmitOnEnter(screen.FieldSubmitted, email);
        AccountForm.Link(card, "BackButton", "BACK TO SIGN IN", screen.BackButtonPressed);
        return screen;
    }
}
