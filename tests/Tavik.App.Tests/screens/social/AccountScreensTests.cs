/*
 * Drives the sign-in, sign-up and password reset screens of one simulated device through clicks,
 * typing and key presses, and checks what each screen answers. The cases sit in an abstract class
 * that two sealed classes run, one without and one with a tavik-server. Each case starts signed
 * out, so it first goes through WalkThroughTheIntroduction to reach the sign-in screen and opens
 * the other forms from there. WaitFor waits for a screen to become the current one, while
 * DismissDialog waits for a modal dialog, reads its title and closes it. Cases that look at a
 * passing state, such as a button switched off, avoid the helpers that run extra frames.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.social;

/// <summary>The signed-out screens driven as a user drives them: clicks and typing through the input layer.</summary>
public sealed class AccountScreensTests() : AccountScreensFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerAccountScreensTests() : AccountScreensFlows(onServer: true);

/// <summary>
/// Holds one backend and one device per case, as xUnit builds a new instance for each.
/// </summary>
public abstract class AccountScreensFlows : IDisposable
{
    private readonly TestBackend _backend;
    private readonly AppHost _app;

    /// <summary>
    /// The backend is made first because the device connects to it; two frames then bring up the
    /// first screen before a case looks for it.
    /// </summary>
    protected AccountScreensFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _app = new AppHost(backend: _backend);
        _app.Host.RunFrames(2);
    }

    /// <summary>
    /// The device goes before the backend it is connected to.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private UIViewController Current => _app.Navigation.CurrentViewController!;

    /// <summary>
    /// Runs two frames after the click so its effects can show. A case that must see the moment
    /// before an answer arrives calls Host.Click itself.
    /// </summary>
    private void Click(SceneObject target)
    {
        _app.Host.Click(target);
        _app.Host.RunFrames(2);
    }

    /// <summary>Replaces what a field holds, as a user would: select all, then type.</summary>
    private void Fill(InputField field, string text)
    {
        Click(field.SceneObject);
        _app.Host.PressKey(Key.A, KeyModifiers.Control);
        _app.Host.Type(text);
        _app.Host.Step();
    }

    /// <summary>
    /// Returns at once if a T is already current, and looks only at the current screen: a dialog
    /// lying over it does not hold the wait up.
    /// </summary>
    private T WaitFor<T>() where T : UIViewController
    {
        AppHost.RunAllUntil(() => Current is T, _app);
        _app.Host.RunFrames(2);
        return (T)Current;
    }

    /// <summary>The dialog's title, once a dialog shows; closes it with its button.</summary>
    private string DismissDialog()
    {
        AppHost.RunAllUntil(() => _app.Navigation.ModalViewController is DialogController, _app);
        var dialog = (DialogController)_app.Navigation.ModalViewController!;
        _app.Host.RunFrames(2);
        // Read before the click below, which closes the dialog.
        var title = dialog.titleText!.Text;
        Click(dialog.SceneObject.GetComponentsInChildren<Button>().Last().SceneObject);
        return title;
    }

    /// <summary>
    /// The same button leads through the introduction, so six clicks on it end at the sign-in
    /// screen. A page added or removed means changing the count.
    /// </summary>
    private LoginViewController WalkThroughTheIntroduction()
    {
        var intro = WaitFor<FirstRunController>();
        for (var i = 0; i < 6; i++)
        {
            Click(intro.OkayButtonButton!);
        }

        return WaitFor<LoginViewController>();
    }

    private void SignIn(string email, string password)
    {
        var login = WaitFor<LoginViewController>();
        Fill(login.inputEmailAddress!, email);
        Fill(login.inputPassword!, password);
        Click(login.PrimaryButton!.SceneObject);
    }

    /// <summary>Opens a signed-out form from the sign-in screen: its screen and its main button.</summary>
    private (UIViewController Screen, Button Button) OpenForm(string form)
    {
        var login = WalkThroughTheIntroduction();
        switch (form)
        {
            case "create":
                Click(login.SceneObject.Find("Card/CreateNewAccountButton")!);
                var create = WaitFor<CreateAccountViewController>();
                return (create, create.CreateButton!);
            case "forgot":
                Click(login.ForgotPasswordButton!.SceneObject);
                var forgot = WaitFor<ForgotPasswordViewController>();
                return (forgot, forgot.ResetButton!);
            // Covers "login": the sign-in screen is where the introduction ends, so there is
            // nothing more to open.
            default:
                return (login, login.PrimaryButton!);
        }
    }

    /// <summary>
    /// The forms share this path in their scenes, so one lookup by field name serves them; a wrong
    /// name fails here rather than in the case.
    /// </summary>
    private static InputField FieldOf(UIViewController screen, string field) =>
        screen.SceneObject.Find("Card/InputFieldsSlot/InputFieldsContainer/" + field)!.GetComponent<InputField>()!;

    private void PressEnterIn(InputField field)
    {
        // The click gives the field the focus, so that Enter goes to it.
        Click(field.SceneObject);
        _app.Host.PressKey(Key.Enter);
        _app.Host.RunFrames(2);
    }

    /// <summary>
    /// Pairs a form for OpenForm with a field for FieldOf, one row for each field Enter is tried
    /// in. A new form needs a case in OpenForm too, or it falls through to the sign-in screen.
    /// </summary>
    public static TheoryData<string, string> FormFields => new()
    {
        { "login", "EmailAddress" },
        { "login", "Password" },
        { "create", "Username" },
        { "create", "EmailAddress" },
        { "create", "Password" },
        { "forgot", "EmailAddress" },
    };

    [Theory]
    [MemberData(nameof(FormFields))]
    public void Enter_in_a_field_does_what_the_forms_button_does_and_nothing_while_the_button_is_off(string form, string field)
    {
        var (screen, button) = OpenForm(form);
        // The address is bad whichever field Enter is pressed in, so the form's check has
        // something to answer in every row without reaching the backend.
        FieldOf(screen, "EmailAddress").Text = "not-an-address";
        var fields = screen.SceneObject.Find("Card/InputFieldsSlot/InputFieldsContainer")!;
        var restingX = fields.LocalPosition.X;
        // The button's own check answers a bad address: a message, or on the sign-in screen the shake.
        bool Answered() => _app.Navigation.ModalViewController is DialogController || fields.LocalPosition.X != restingX;

        // The switched-off button is tried first, because Answered would stay true once a dialog
        // had opened.
        button.Interactable = false;
        PressEnterIn(FieldOf(screen, field));
        _app.Host.RunFor(0.1);
        Assert.False(Answered());

        button.Interactable = true;
        PressEnterIn(FieldOf(screen, field));
        // Long enough for the shake to have moved the fields and short enough that they are not
        // yet back at rest, which Answered relies on.
        _app.Host.RunFor(0.1);
        Assert.True(Answered());
        // The sign-in screen answers with the shake and opens no dialog, so only the other two
        // forms have a message to dismiss.
        if (form != "login")
        {
            Assert.Equal(CreateAccountViewController.InvalidEmailMessage, DismissDialog());
        }
    }

    [Fact]
    public void Enter_in_the_password_field_signs_in()
    {
        _backend.SignUpEarlier("earlier", "wren@example.org", "lantern");
        var login = WalkThroughTheIntroduction();
        Fill(login.inputEmailAddress!, "wren@example.org");
        Fill(login.inputPassword!, "lantern");
        // The password field still has the focus from Fill, so Enter needs no click before it.
        _app.Host.PressKey(Key.Enter);
        WaitFor<SeasonsViewController>();
        Assert.Equal("wren@example.org", _app.Clients.Auth.CurrentUser!.Email);
    }

    [Fact]
    public void Sign_up_sign_out_sign_in_and_reset_the_password_from_the_screens()
    {
        var login = WalkThroughTheIntroduction();
        _app.Save("login");
        Click(login.SceneObject.Find("Card/CreateNewAccountButton")!);

        var create = WaitFor<CreateAccountViewController>();
        Fill(create.TavikUsernameInputField!, "Wrenfield");
        Fill(create.EmailAddressInputField!, "wren@example.org");
        Fill(create.PasswordInputField!, "lantern");
        // The field shows one dot for each character: "lantern" has seven.
        Assert.Equal("•••••••", create.PasswordInputField!.DisplayText);
        _app.Save("create-account");
        // A plain click and one step, not the Click helper, so that the button is seen in its
        // waiting state before the backend's answer moves the screen on.
        _app.Host.Click(create.CreateButton!.SceneObject);
        _app.Host.Step();
        Assert.Equal("CREATING...", create.CreateButtonText!.Text);
        Assert.False(create.CreateButton.Interactable);

        WaitFor<SeasonsViewController>();
        Assert.Null(_app.Navigation.ModalViewController);
        Assert.Equal("wren@example.org", _app.Clients.Auth.CurrentUser!.Email);

        TavikApplication.Instance!.signOut();
        // Signing out leads back to the introduction, so it has to be walked through again before
        // each new sign-in.
        WalkThroughTheIntroduction();
        SignIn("wren@example.org", "lantern");
        WaitFor<SeasonsViewController>();

        TavikApplication.Instance.signOut();
        login = WalkThroughTheIntroduction();
        Click(login.ForgotPasswordButton!.SceneObject);
        var forgot = WaitFor<ForgotPasswordViewController>();
        Fill(forgot.EmailAddressField!, "wren@example.org");
        _app.Save("forgot-password");
        Click(forgot.ResetButton!.SceneObject);
        Assert.Equal(ForgotPasswordViewController.SentMessage, DismissDialog());

        // The mail's code, entered on the reset page, sets the new password.
        var code = _backend.NewestMailCode();
        _backend.ResetPassword(code, "new lantern");

        Click(forgot.SceneObject.Find("Card/BackButton")!);
        // The old password must be refused now, which shows that the reset replaced it.
        SignIn("wren@example.org", "lantern");
        // A refused sign-in shakes the fields with the button off; the next try waits for it to come back.
        var refused = (LoginViewController)Current;
        // Waits for off and then for on. Waiting for on alone could succeed before the refusal had
        // arrived, and the next click would come too early.
        AppHost.RunAllUntil(() => !refused.PrimaryButton!.Interactable, _app);
        AppHost.RunAllUntil(() => refused.PrimaryButton!.Interactable, _app);
        Assert.Same(refused, Current);
        SignIn("wren@example.org", "new lantern");
        WaitFor<SeasonsViewController>();
    }

    /// <summary>
    /// The first row has both a bad address and a short password and expects the address message,
    /// so the address is checked first. "abcde" with five characters is refused as a password,
    /// while "abcdef" with six gets as far as the username checks. "Wren" is then too short, and
    /// the last two names fail on a space and on a full stop.
    /// </summary>
    [Theory]
    [InlineData("not-an-address", "abc", "Wrenfield", CreateAccountViewController.InvalidEmailMessage)]
    [InlineData("wren@example.org", "abcde", "Wrenfield", CreateAccountViewController.InvalidPasswordMessage)]
    [InlineData("wren@example.org", "abcdef", "Wren", InputValidator.UsernameLengthMessage)]
    [InlineData("wren@example.org", "abcdef", "wren field", InputValidator.UsernameSpacesMessage)]
    [InlineData("wren@example.org", "abcdef", "wren.field", InputValidator.UsernameSymbolsMessage)]
    public void Create_account_names_the_first_bad_input_and_creates_nothing(string email, string password, string username, string message)
    {
        Click(WalkThroughTheIntroduction().SceneObject.Find("Card/CreateNewAccountButton")!);
        var create = WaitFor<CreateAccountViewController>();
        create.EmailAddressInputField!.Text = email;
        create.PasswordInputField!.Text = password;
        create.TavikUsernameInputField!.Text = username;

        Click(create.CreateButton!.SceneObject);

        Assert.Equal(message, DismissDialog());
        Assert.Equal("CREATE", create.CreateButtonText!.Text);
        Assert.True(create.CreateButton.Interactable);
        Assert.Null(_app.Clients.Auth.CurrentUser);
    }

    [Fact]
    public void A_taken_name_gives_the_create_button_back_with_the_message()
    {
        // The claimed name is stored in small letters and typed below as "WrenField", so the
        // refusal also shows that capitals do not make a name different.
        _backend.Seed("username_user/wrenfield", "someone-else");
        Click(WalkThroughTheIntroduction().SceneObject.Find("Card/CreateNewAccountButton")!);
        var create = WaitFor<CreateAccountViewController>();
        create.EmailAddressInputField!.Text = "wren@example.org";
        create.PasswordInputField!.Text = "lantern";
        create.TavikUsernameInputField!.Text = "WrenField";

        Click(create.CreateButton!.SceneObject);

        Assert.Equal(BackendManager.UsernameTakenMessage, DismissDialog());
        Assert.Equal("CREATE", create.CreateButtonText!.Text);
        Assert.True(create.CreateButton.Interactable);
    }

    [Fact]
    public void A_refused_sign_in_shakes_the_fields_and_disables_the_button_until_the_shake_ends()
    {
        var login = WalkThroughTheIntroduction();
        var restingX = login.InputFieldsContainer!.LocalPosition.X;

        // Nothing has been typed, so the sign-in is refused. At 0.1 seconds the shake is under
        // way, and after 0.5 more it has ended with the fields back at rest to three decimals.
        Click(login.PrimaryButton!.SceneObject);
        _app.Host.RunFor(0.1);
        Assert.False(login.PrimaryButton.Interactable);
        Assert.NotEqual(restingX, login.InputFieldsContainer.LocalPosition.X);

        _app.Host.RunFor(0.5);
        Assert.True(login.PrimaryButton.Interactable);
        Assert.Equal(restingX, login.InputFieldsContainer.LocalPosition.X, 3);
        Assert.Null(_app.Navigation.ModalViewController);
    }

    [Fact]
    public void The_reset_button_waits_for_its_answer_and_a_bad_address_is_named()
    {
        Click(WalkThroughTheIntroduction().ForgotPasswordButton!.SceneObject);
        var forgot = WaitFor<ForgotPasswordViewController>();
        forgot.EmailAddressField!.Text = "wren@";
        Click(forgot.ResetButton!.SceneObject);
        Assert.Equal(CreateAccountViewController.InvalidEmailMessage, DismissDialog());

        forgot.EmailAddressField.Text = "nobody@example.org";
        // The button is read straight after the click, with no frames of the helper in between, as
        // the answer would switch it on again.
        _app.Host.Click(forgot.ResetButton.SceneObject);
        Assert.False(forgot.ResetButton.Interactable);
        // An address without an account gets the same answer as one with.
        Assert.Equal(ForgotPasswordViewController.SentMessage, DismissDialog());
        Assert.True(forgot.ResetButton.Interactable);
        Assert.Same(forgot, Current);
    }
}
