/*
 * Checks the profile screen: the names, initials and picture it shows, its Mingle button with and
 * without beacons, and signing out from it. The static Profiles helper prepares the cases:
 * SignedIn makes an account and a device signed in with it, then Open writes the user's record,
 * loads it into the current account and opens the screen. SignedIn has to come first, because Open
 * works on the current account. The sign-out cases sit in an abstract class that two sealed
 * classes run, without and with a tavik-server, and they follow the user through the introduction
 * back to the seasons list.
 */
using Tavik.App.Tests.ui.dialogs;
using Brassel.Tavik.Core.iBeacon;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;
using Tavik.Nearby;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.screens.social;

/// <summary>What the profile shows of the signed-in user, and its Mingle button on machines with and without beacons.</summary>
public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// Shared by the case and the device it creates. The device is declared with using inside the
    /// case, so it is gone before Dispose takes the backend away.
    /// </summary>
    private readonly TestBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// The disc takes the first letters of the first and last words, so "Wren of the Lantern Road"
    /// gives WR and a single word gives one letter. Without a full name it shows R; username and
    /// address both begin with r, so these rows do not tell which one it comes from.
    /// </summary>
    public static TheoryData<string?, string, string> Names => new()
    {
        { "Rowan Ashby", "Rowan Ashby", "RA" },
        { "Wren of the Lantern Road", "Wren of the Lantern Road", "WR" },
        { "Élodie", "Élodie", "É" },
        { "", ProfileViewController.NoNameGiven, "R" },
        { null, ProfileViewController.NoNameGiven, "R" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Refresh_shows_the_accounts_names_and_address_with_its_initials_on_the_disc(string? fullName, string shownName, string initials)
    {
        using var app = Profiles.SignedIn(_backend);
        var profile = Profiles.Open(app, fullName, imageURL: null);

        Assert.Equal(
            (shownName, Profiles.Username, Profiles.Email, initials),
            (profile.FullnameText!.Text, profile.UsernameText!.Text, profile.EmailText!.Text, profile.InitialsText!.Text));
        // Asks for ActiveInHierarchy, which also requires the parents of the disc to be active, so
        // the initials are really on the screen.
        Assert.True(profile.PicturePlaceholder!.ActiveInHierarchy);
        Assert.False(profile.PictureImage!.SceneObject.ActiveSelf);
        Assert.Equal(ProfileViewController.Title, app.Navigation.navBar!.middleLabel!.Text);
    }

    [Fact]
    public void A_picture_that_does_not_load_leaves_the_initials_on_the_disc()
    {
        using var app = Profiles.SignedIn(_backend);
        // The embedded test backend serves no storage downloads: the store answers that it has no picture.
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: "gs://tavik-test/users/rowan.png");

        Assert.True(profile.PicturePlaceholder!.ActiveInHierarchy);
        Assert.Null(profile.PictureImage!.Texture);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "profile")]
    [InlineData(DeviceType.Handheld, "profile-phone")]
    public void Without_beacons_the_Mingle_button_is_hidden_and_the_card_fits_beside_the_bar_and_menu(DeviceType device, string picture)
    {
        using var app = Profiles.SignedIn(_backend, device);
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: null);
        app.Save(picture);

        // SignedIn got no transport here, and that is what makes beacons unsupported and hides the
        // button.
        Assert.False(BeaconManager.IsSupported());
        Assert.False(profile.BeaconButton!.SceneObject.ActiveSelf);
        Assert.Equal(ProfileViewController.EnableMingle, profile.BeaconButtonText!.Text);
        Assert.True(profile.SignOutButton!.SceneObject.ActiveInHierarchy);

        // Vertical positions grow downwards in these bounds, so a smaller Bottom is higher up. The
        // top of the card is held against the bar's lower edge, not the container's top.
        var card = profile.SceneObject.FindChild("Card")!.WorldBounds;
        var content = app.Navigation.ContentContainer!.WorldBounds;
        var bar = app.Navigation.navBar!.SceneObject.WorldBounds;
        Assert.True(card.Left >= content.Left && card.Right <= content.Right && card.Bottom <= content.Bottom, $"card {card} outside {content}");
        Assert.True(card.Top >= bar.Bottom, $"card {card} under the bar {bar}");
    }

    [Fact]
    public void Enabling_Mingle_enrols_the_device_starts_scanning_and_says_how_friends_reach_the_user_and_disabling_undoes_it()
    {
        var air = new MemoryBeaconAir();
        // The device gets a beacon transport that works in memory and starts out not enrolled, so
        // the stored 1 further down can only come from the click.
        using var app = Profiles.SignedIn(_backend, nearby: time => new MemoryBeaconTransport(air, time), mingleEnrolled: 0);
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: null);
        var beacons = TavikApplication.Instance!.BeaconManager!;
        var transport = (MemoryBeaconTransport)app.Beacons!;
        Assert.True(profile.BeaconButton!.SceneObject.ActiveSelf);
        Assert.Equal(ProfileViewController.EnableMingle, profile.BeaconButtonText!.Text);

        app.Host.Click(profile.BeaconButton.SceneObject);
        app.Host.RunFrames(2);
        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        // Joining the labels checks their number as well: a second button would add a "|" and
        // another caption to "GREAT!".
        Assert.Equal(
            (ProfileViewController.MingleOnTitle, ProfileViewController.MingleOnDetails, "GREAT!"),
            (dialog.titleText!.Text, dialog.detailsText!.Text, string.Join("|", dialog.Buttons().Select(b => b.label!.Text))));
        app.Host.Click(dialog.Buttons()[0].SceneObject);
        app.Host.RunFrames(2);

        Assert.Null(app.Navigation.ModalViewController);
        Assert.Equal(ProfileViewController.DisableMingle, profile.BeaconButtonText!.Text);
        // The fallback of -1 differs from both stored values, so a preference that was never
        // written fails the check instead of passing for 0.
        Assert.Equal(1, app.Host.Preferences.GetInt(TavikPreferences.MingleEnrolled, -1));
        Assert.Equal((true, 1, true), (beacons.IsModeReady(BroadcastMode.Client), beacons.RedeemableHandlerCount, transport.IsScanning));

        // The same button now works the other way. No dialog opens this time, and the enrolment,
        // the handler and the scanning are all taken back.
        app.Host.Click(profile.BeaconButton.SceneObject);
        app.Host.RunFrames(2);

        Assert.Null(app.Navigation.ModalViewController);
        Assert.Equal(ProfileViewController.EnableMingle, profile.BeaconButtonText!.Text);
        Assert.Equal(0, app.Host.Preferences.GetInt(TavikPreferences.MingleEnrolled, -1));
        Assert.Equal((false, 0, false), (beacons.IsModeOn(BroadcastMode.Client), beacons.RedeemableHandlerCount, transport.IsScanning));
    }

    [Fact]
    public void With_Bluetooth_switched_off_the_button_offers_Mingle_and_asks_for_Bluetooth_without_enrolling()
    {
        var air = new MemoryBeaconAir();
        // The transport is there but reports Bluetooth as off, so the button is offered and the
        // click meets the permissions question instead of enrolling.
        using var app = Profiles.SignedIn(_backend, nearby: time => new MemoryBeaconTransport(air, time, BluetoothLowEnergyState.POWERED_OFF), mingleEnrolled: 0);
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: null);

        app.Host.Click(profile.BeaconButton!.SceneObject);
        app.Host.RunFrames(2);

        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        Assert.Equal(BeaconManager.PermissionsTitle, dialog.titleText!.Text);
        Assert.Equal(ProfileViewController.EnableMingle, profile.BeaconButtonText!.Text);
        // The case began with 0 stored, so 0 here means that the refused attempt changed nothing.
        Assert.Equal(0, app.Host.Preferences.GetInt(TavikPreferences.MingleEnrolled, -1));
        Assert.False(TavikApplication.Instance!.BeaconManager!.IsModeOn(BroadcastMode.Client));
    }
}

/// <summary>A signed-in device with the profile open.</summary>
internal static class Profiles
{
    /// <summary>
    /// SignedIn creates the account with these values, and the sign-out case types the address and
    /// password again to get back in. The expected initials of nameless users depend on the first
    /// letter too.
    /// </summary>
    public const string Username = "rowan";
    public const string Email = "rowan@example.org";
    public const string Password = "lanterns";

    /// <summary>A device on which an account made beforehand is still signed in, at the seasons list.</summary>
    public static AppHost SignedIn(TestBackend backend, DeviceType device = DeviceType.Desktop, Func<TimeProvider, IBeaconTransport>? nearby = null, int? mingleEnrolled = null)
    {
        // The account has to exist before the device starts, as the device comes up already signed
        // in as this player. The caller owns the returned device and disposes of it.
        backend.SignUpEarlier(Username, Email, Password);
        var app = new AppHost(device, backend, player: Username, nearby: nearby, mingleEnrolled: mingleEnrolled);
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is SeasonsViewController, app);
        return app;
    }

    /// <summary>Gives the user a full name and a picture (none when null), loads the profile into the current account as the menu does, and opens the profile with it.</summary>
    public static ProfileViewController Open(AppHost app, string? fullName, string? imageURL)
    {
        // Needs a signed-in device: CurrentAccount is null after signing out.
        var account = TavikApplication.Instance!.CurrentAccount!;
        var record = new Dictionary<string, object> { ["username"] = Username, ["email"] = Email };
        // A null name or picture leaves its key out of the record altogether, which is a different
        // case from storing an empty name.
        if (fullName is not null)
        {
            record["fullName"] = fullName;
        }

        if (imageURL is not null)
        {
            record["imageURL"] = imageURL;
        }

        app.Backend.Seed("users/" + account.UID, record);
        // Has three states: null until the callback answers, then whether the load succeeded. The
        // wait ends on either answer and the assertion after it rejects a failed one.
        bool? loaded = null;
        app.On(() => account.GetDetails(success => loaded = success));
        AppHost.RunAllUntil(() => loaded is not null, app);
        Assert.True(loaded);

        ProfileViewController? profile = null;
        // Loading and refreshing happen in one action, so no frame shows the profile without the
        // account's data.
        app.On(() =>
        {
            profile = ProfileViewController.Load(true)!;
            profile.Refresh(account);
        });
        app.Host.RunFrames(3);
        // Makes sure that the loaded profile really became the current screen, since the callers
        // go on to click in it.
        Assert.Same(profile, app.Navigation.CurrentViewController);
        return profile!;
    }
}

/// <summary>Signing out from the profile, on a backend in the process.</summary>
public sealed class ProfileSignOutTests() : ProfileSignOutFlows(onServer: false);

/// <summary>The same on a tavik-server, whose socket the next sign-in goes over again.</summary>
public sealed class ServerProfileSignOutTests() : ProfileSignOutFlows(onServer: true);

/// <summary>
/// Each case starts with a device signed in at the seasons list, which the constructor prepares.
/// </summary>
public abstract class ProfileSignOutFlows : IDisposable
{
    private readonly TestBackend _backend;

    protected ProfileSignOutFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        App = Profiles.SignedIn(_backend);
    }

    /// <summary>
    /// The device is disposed of before the backend it talks to.
    /// </summary>
    public void Dispose()
    {
        App.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private AppHost App { get; }

    private UIViewController Current => App.Navigation.CurrentViewController!;

    private void Click(SceneObject target)
    {
        App.Host.Click(target);
        App.Host.RunFrames(2);
    }

    /// <summary>
    /// Returns at once when a T is already current; otherwise runs the device until one is, then
    /// two frames more.
    /// </summary>
    private T WaitFor<T>() where T : UIViewController
    {
        AppHost.RunAllUntil(() => Current is T, App);
        App.Host.RunFrames(2);
        return (T)Current;
    }

    /// <summary>Presses SIGN OUT and answers the question with the button captioned <paramref name="answer"/>.</summary>
    private void SignOutAnswering(ProfileViewController profile, string answer)
    {
        Click(profile.SignOutButton!.SceneObject);
        // The question must be open within the two frames of Click, as nothing here waits for it.
        var dialog = Assert.IsType<DialogController>(App.Navigation.ModalViewController);
        var buttons = dialog.Buttons();
        Assert.Equal(ProfileViewController.SignOutQuestion, dialog.titleText!.Text);
        // The question has no details, so their text object must be switched off and not just left
        // blank.
        Assert.False(dialog.detailsText!.SceneObject.ActiveSelf);
        Assert.Equal(["CANCEL", "SIGN OUT"], buttons.Select(b => b.label!.Text));
        App.Save("dialog-sign-out");
        // Picks the button by its caption, not its place; Single throws if the caption is missing
        // or appears twice.
        Click(buttons.Single(b => b.label!.Text == answer).SceneObject);
    }

    [Fact]
    public void Cancel_closes_the_question_and_keeps_the_user_signed_in_on_the_profile()
    {
        var profile = Profiles.Open(App, "Rowan Ashby", imageURL: null);
        var account = TavikApplication.Instance!.CurrentAccount;

        SignOutAnswering(profile, "CANCEL");
        // Gives a sign-out started by mistake a few frames to show itself before the state is
        // checked.
        App.Host.RunFrames(5);

        Assert.Null(App.Navigation.ModalViewController);
        Assert.Same(profile, Current);
        // Compares the object itself, so an account that was dropped and loaded again would fail
        // as well.
        Assert.Same(account, TavikApplication.Instance.CurrentAccount);
        Assert.Equal(Profiles.Email, App.Clients.Auth.CurrentUser?.Email);
    }

    [Fact]
    public void Sign_out_stops_Mingle_brings_back_the_introduction_and_the_next_sign_in_reaches_the_seasons()
    {
        var profile = Profiles.Open(App, "Rowan Ashby", imageURL: null);
        // Kept before signing out, which sets CurrentAccount to null; it is compared at the end to
        // show that the same user came back.
        var userId = TavikApplication.Instance!.CurrentAccount!.UID;
        var beacons = TavikApplication.Instance.BeaconManager!;
        // The device has no beacon transport, and the Mingle button is hidden then, so
        // BeaconSelected is called directly instead of being clicked.
        App.On(() =>
        {
            beacons.StartService("0a1b2c3d");
            profile.BeaconSelected();
        });
        // Closes the dialog that BeaconSelected opened, because SignOutAnswering expects its own
        // question to be the modal screen.
        Click(Assert.IsType<DialogController>(App.Navigation.ModalViewController).Buttons()[0].SceneObject);

        SignOutAnswering(profile, "SIGN OUT");
        var intro = WaitFor<FirstRunController>();

        Assert.Null(App.Clients.Auth.CurrentUser);
        Assert.Null(TavikApplication.Instance!.CurrentAccount);
        // Signing out destroys the profile screen and does not merely cover it.
        Assert.False(profile.Exists);
        Assert.False(App.Navigation.navBar!.SceneObject.ActiveSelf);
        // Reads the manager fetched before signing out, so it is the old user's modes and handlers
        // that are checked.
        Assert.Equal((false, false, 0), (beacons.IsModeOn(BroadcastMode.Server), beacons.IsModeOn(BroadcastMode.Client), beacons.RedeemableHandlerCount));

        // The introduction takes six clicks on the same button before the sign-in screen comes.
        for (var page = 0; page < 6; page++)
        {
            Click(intro.OkayButtonButton!);
        }

        var login = WaitFor<LoginViewController>();
        Fill(login.inputEmailAddress!, Profiles.Email);
        Fill(login.inputPassword!, Profiles.Password);
        Click(login.PrimaryButton!.SceneObject);
        WaitFor<SeasonsViewController>();

        Assert.Equal(userId, TavikApplication.Instance.CurrentAccount?.UID);
        // The seasons list must be the only screen on the stack, with nothing from before the
        // sign-out left under it to go back to.
        Assert.Single(App.Navigation.viewStack);
        var again = Profiles.Open(App, "Rowan Ashby", imageURL: null);
        Assert.Equal(("Rowan Ashby", "rowan"), (again.FullnameText!.Text, again.UsernameText!.Text));
    }

    /// <summary>Replaces what a field holds, as a user would: select all, then type.</summary>
    private void Fill(InputField field, string text)
    {
        Click(field.SceneObject);
        App.Host.PressKey(Key.A, KeyModifiers.Control);
        App.Host.Type(text);
        App.Host.Step();
    }
}
