using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.playsets;
using Tavik.App.Tests.ui.dialogs;
using Tavik.Cloud;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;
using Tavik.Nearby;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.walkthrough;

/// <summary>
/// The table of one evening: a backend started as a fresh one starts, seeded with the bundled
/// content and serving its pictures; the devices of the people at the table, each with its own
/// folder and its beacons on one shared air, their users signed up through the screens; the
/// operator's view of the records, and the pictures of each step.
/// </summary>
internal sealed class EveningTable : IDisposable
{
    private readonly MemoryBeaconAir _air = new();
    private readonly List<PlayerApp> _devices = [];

    public EveningTable(bool onServer, bool pictures)
    {
        Backend = new TestBackend(onServer: onServer, firstStart: true, httpEndpoints: true);
        Pictures = new WalkthroughPictures(pictures);
    }

    public TestBackend Backend { get; }

    public WalkthroughPictures Pictures { get; }

    /// <summary>Every device at the table, in the order they arrived.</summary>
    public IReadOnlyList<PlayerApp> Devices => _devices;

    public AppHost[] Hosts => [.. _devices.Select(device => device.App)];

    /// <summary>
    /// A new device, on its introduction; the user reads it through, creates an account on the
    /// sign-up screen and arrives at the seasons list, where a newcomer's guide may show.
    /// </summary>
    public PlayerApp SignUp(string username, DeviceType device = DeviceType.Desktop)
    {
        var app = new AppHost(device, Backend, player: username, welcomed: false, nearby: time => new MemoryBeaconTransport(_air, time), mingleEnrolled: 0);
        try
        {
            // A frame is drawn only for the pictures: the evening's thousands of frames need none.
            app.Host.Renderer = NullRenderer.Instance;
            app.Host.RunFrames(2);
            var intro = WaitFor<FirstRunController>(app);
            for (var page = 0; page < 6; page++)
            {
                Click(app, intro.OkayButtonButton!);
            }

            var login = WaitFor<LoginViewController>(app);
            Click(app, login.SceneObject.Find("Card/CreateNewAccountButton")!);
            var create = WaitFor<CreateAccountViewController>(app);
            Fill(app, create.TavikUsernameInputField!, username);
            Fill(app, create.EmailAddressInputField!, username + "@example.org");
            Fill(app, create.PasswordInputField!, "lanterns-" + username);
            Click(app, create.CreateButton!.SceneObject);
            WaitFor<SeasonsViewController>(app);
            // Creating the account signs its user in, which brings the seasons list; the name is claimed after.
            AppHost.RunAllUntil(() => Read("username_user/" + username).Value is string, app);
            // The card steps draw from the digital deck unless a test hands a device a camera.
            app.On(() => TavikApplication.Instance!.ARSession!.IsCameraAvailable = false);
        }
        catch
        {
            app.Dispose();
            throw;
        }

        var player = new PlayerApp(Backend, app);
        _devices.Add(player);
        return player;
    }

    /// <summary>Runs every device's frames until the condition holds.</summary>
    public void Until(Func<bool> condition) => AppHost.RunAllUntil(condition, Hosts);

    /// <summary>The value at <paramref name="path"/> as the operator reads it.</summary>
    public DataSnapshot Read(string path) => Task.Run(async () =>
    {
        await using var admin = Backend.Backend.CreateAdminClient();
        return await admin.GetReference(path).GetValueAsync();
    }).GetAwaiter().GetResult();

    /// <summary>The screen on top of a device's navigation.</summary>
    public static UIViewController? Current(PlayerApp player) => player.App.Navigation.CurrentViewController;

    /// <summary>Runs the device until the screen on top is a <typeparamref name="T"/>, and two frames more for its bar.</summary>
    public static T WaitFor<T>(AppHost app) where T : UIViewController
    {
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is T, app);
        app.Host.RunFrames(2);
        return (T)app.Navigation.CurrentViewController!;
    }

    public static T WaitFor<T>(PlayerApp player) where T : UIViewController => WaitFor<T>(player.App);

    /// <summary>Runs the device until a dialog shows, and hands it over once it has taken its place.</summary>
    public static T Dialog<T>(PlayerApp player) where T : UIViewController
    {
        AppHost.RunAllUntil(() => player.App.Navigation.ModalViewController is T, player.App);
        player.Host.RunFrames(2);
        return (T)player.App.Navigation.ModalViewController!;
    }

    /// <summary>Taps the dialog's button captioned <paramref name="caption"/>.</summary>
    public static void Answer(PlayerApp player, string caption) => Click(player.App, Dialog<DialogController>(player).Button(caption));

    public static void Click(AppHost app, SceneObject target)
    {
        app.Host.Click(target);
        app.Host.RunFrames(2);
    }

    public static void Click(PlayerApp player, SceneObject target) => Click(player.App, target);

    /// <summary>Replaces what a field holds, as a user would: select all, then type.</summary>
    public static void Fill(AppHost app, InputField field, string text)
    {
        Click(app, field.SceneObject);
        app.Host.PressKey(Key.A, KeyModifiers.Control);
        app.Host.Type(text);
        app.Host.Step();
    }

    /// <summary>The menu's entry captioned <paramref name="title"/>, the menu opened first where it is closed (a phone).</summary>
    public static void Menu(PlayerApp player, string title)
    {
        player.App.On(() =>
        {
            var menu = MenuViewController.Instance!;
            if (!menu.MenuSlideContainer!.ActiveSelf)
            {
                Click(player, player.App.Navigation.navBar!.menuButton!);
            }

            Click(player, menu.MenuButtonListContainer!.Children.Single(child => child.GetComponent<MenuButtonCell>()!.Title!.Text == title));
        });
    }

    /// <summary>The menu's PLAYSETS, waiting until the browser shows <paramref name="blocks"/> blocks.</summary>
    public static PlaysetsViewController Playsets(PlayerApp player, int blocks)
    {
        PlaysetsViewController? browser = null;
        player.App.On(() => browser = PlaysetsTable.Open(player.App, blocks));
        return browser!;
    }

    public void Dispose()
    {
        foreach (var device in _devices)
        {
            device.Dispose();
        }

        Backend.Dispose();
    }
}
