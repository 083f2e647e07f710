using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builders of the sign-in, create-account and forgotten-password screens: one card of fields on the brand colour.</summary>
public static class AccountTemplates
{
    private const float FieldHeight = 48;

    public static LoginViewController Login(EngineHost host)
    {
        var screen = TemplateKit.ScreenRoot<LoginViewController>(host, "LoginViewController");
        var card = Card(host, screen.SceneObject, "WELCOME BACK", "Sign in to reach your seasons and characters.");

        var fields = Fields(card, count: 2);
        screen.InputFieldsContainer = fields.SceneObject;
        screen.inputEmailAddress = Field(fields.SceneObject, "EmailAddress", "E-mail address");
        screen.inputPassword = Field(fields.SceneObject, "Password", "Password", password: true);

        screen.PrimaryButton = Primary(card, "PrimaryButton", "SIGN IN", screen.SignInPressed);
        screen.PrimaryButtonText = CaptionOf(screen.PrimaryButton);
        screen.ForgotPasswordButton = Link(card, "ForgotPasswordButton", "FORGOT YOUR PASSWORD?", screen.ForgotPasswordLinkPressed);
        screen.ForgotPasswordLabel = CaptionOf(screen.ForgotPasswordButton);
        screen.CreateNewAccountLabel = CaptionOf(Link(card, "CreateNewAccountButton", "NEW TO TAVIK? CREATE AN ACCOUNT", screen.CreateNewAccountPressed));
        return screen;
    }

    public static CreateAccountViewController CreateAccount(EngineHost host)
    {
        var screen = TemplateKit.ScreenRoot<CreateAccountViewController>(host, "CreateAccountViewController");
        var card = Card(host, screen.SceneObject, "CREATE YOUR ACCOUNT", "Your user name is how friends and storytellers find you.");
        screen.FullNameUserNameText = card.SceneObject.FindChild("Subtitle")!.GetComponent<Label>();

        var fields = Fields(card, count: 3);
        screen.TavikUsernameInputField = Field(fields.SceneObject, "Username", "User name (5 to 15 characters)");
        screen.EmailAddressInputField = Field(fields.SceneObject, "EmailAddress", "E-mail address");
        screen.PasswordInputField = Field(fields.SceneObject, "Password", "Password (6 characters or more)", password: true);

        screen.CreateButton = Primary(card, "CreateButton", "CREATE", screen.CreateButtonPressed);
        screen.CreateButtonText = CaptionOf(screen.CreateButton);
        screen.PrimaryButtonText = screen.CreateButtonText;
        Link(card, "BackButton", "I ALREADY HAVE AN ACCOUNT", screen.BackButtonPressed);
        return screen;
    }

    public static ForgotPasswordViewController ForgotPassword(EngineHost host)
    {
        var screen = TemplateKit.ScreenRoot<ForgotPasswordViewController>(host, "ForgotPasswordViewController");
        var card = Card(host, screen.SceneObject, "FORGOT YOUR PASSWORD?", "We will mail you a link to choose a new one.");

        var fields = Fields(card, count: 1);
        screen.EmailAddressField = Field(fields.SceneObject, "EmailAddress", "E-mail address");
        screen.ResetButton = Primary(card, "ResetButton", "SEND RESET LINK", screen.ResetButtonPressed);
        Link(card, "BackButton", "BACK TO SIGN IN", screen.BackButtonPressed);
        return screen;
    }

    /// <summary>The brand-coloured screen with the name above a white card of the given title.</summary>
    private static VerticalLayoutGroup Card(EngineHost host, SceneObject root, string title, string subtitle)
    {
        Controls.Panel(root, "Background", Theme.Colors.Brand, Vector2.Zero).SceneObject.Stretch();
        var width = MathF.Min(420, host.CanvasSize.X - 40);

        var name = Controls.Label(root, "Name", "TAVIK", Theme.Type.Display + 6, bold: true);
        name.SceneObject.AnchorMin = name.SceneObject.AnchorMax = new Vector2(0.5f, 0.12f);
        name.SceneObject.Pivot = new Vector2(0.5f, 0.5f);
        name.SceneObject.Size = new Vector2(width, 56);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.Color = Color.White;

        var card = TemplateKit.Card(root, "Card", width, Theme.Colors.Surface, padding: 28, spacing: 14);
        card.SceneObject.AnchorMin = card.SceneObject.AnchorMax = new Vector2(0.5f, 0.2f);
        card.SceneObject.Pivot = new Vector2(0.5f, 0);
        var heading = TemplateKit.Paragraph(card.SceneObject, "Title", title, Theme.Type.Heading, bold: true, HorizontalAlignment.Center);
        heading.Color = Theme.Colors.Text;
        var sub = TemplateKit.Paragraph(card.SceneObject, "Subtitle", subtitle, Theme.Type.Body - 1, alignment: HorizontalAlignment.Center);
        sub.Color = Theme.Colors.TextMuted;
        return card;
    }

    /// <summary>
    /// A column for the fields inside a slot of the card: the card lays out the slot, so the column
    /// itself can be moved (shaken) without the layout putting it back.
    /// </summary>
    private static VerticalLayoutGroup Fields(VerticalLayoutGroup card, int count)
    {
        const float spacing = 10;
        var slot = Controls.Object(card.SceneObject, "InputFieldsSlot", new Vector2(0, count * FieldHeight + (count - 1) * spacing));
        var fields = Controls.Object(slot, "InputFieldsContainer", Vector2.Zero);
        fields.Stretch();
        var column = fields.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        return column;
    }

    private static InputField Field(SceneObject fields, string name, string placeholder, bool password = false)
    {
        var field = Controls.InputField(fields, name, placeholder, new Vector2(0, FieldHeight), password);
        field.Color = Theme.Colors.Background;
        return field;
    }

    private static Button Primary(VerticalLayoutGroup card, string name, string caption, Action pressed)
    {
        var button = Controls.Button(card.SceneObject, name, caption, new Vector2(0, 52));
        button.Clicked += pressed;
        return button;
    }

    private static Button Link(VerticalLayoutGroup card, string name, string caption, Action pressed)
    {
        var button = Controls.Button(card.SceneObject, name, caption, new Vector2(0, 32), Theme.Colors.Surface);
        CaptionOf(button).Color = Theme.Colors.Brand;
        CaptionOf(button).FontSize = Theme.Type.Caption;
        button.Clicked += pressed;
        return button;
    }

    private static Label CaptionOf(Button button) => button.SceneObject.FindChild("Label")!.GetComponent<Label>()!;
}
