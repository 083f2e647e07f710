/*
 * Plays a storyteller's evening in a separate tavik process and in a headless twin, each signed in
 * to a server of its own. The single test starts the servers, the twin, the display and the window
 * in that order, then runs sign-up, season, invitation, dice and sign-out. Each of these steps
 * begins on the screen the one before it left, so they can't be reordered or run alone. Input goes
 * through WindowTwin, usually with a condition that tells when the step has settled, and stored
 * results are read from the window's server. The twin's host runs on the test's thread, so
 * asynchronous work is pushed to the thread pool and waited for there.
 */
using System.Numerics;
using Tavik.Backend.Content;
using Tavik.Cloud;
using Tavik.Desktop.Tests.Support;
using Tavik.Engine;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Platform;
using Tavik.Engine.Scene;

namespace Tavik.Desktop.Tests;

/// <summary>
/// The storyteller's part of an evening in the real tavik window on a private X server, on a
/// tavik-server on 127.0.0.1, driven through X and so through SDL's input: the introduction and
/// sign-up, the no-games guide, the playsets from the menu with their covers, the season wizard with
/// digital cards, an invitation by user name, the dice, and the sign-out from the profile; each step
/// checked against the window's twin on the headless host and in the records of the window's server.
/// The rest of the evening, with the players, runs headless in the app's acceptance run.
/// </summary>
public sealed class EveningWindowTests : IDisposable
{
    private const string Teller = "rowanash";
    private const string Player = "wrenfield";
    /// <summary>
    /// Applies separately to the twin's start and to the wait for the window's first frame.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_storyteller_plays_the_evening_in_the_real_window()
    {
        // Declared outside both try blocks, so the servers are stopped only after the window, the
        // display and the twin are gone.
        using var servers = new Servers(_folder);
        // The twin, on a server of its own so that it signs up with the same names, starts first: its host runs on this thread.
        var twinHost = HeadlessHost.Create(_folder.File("twin"));
        var twinStart = Program.Start(twinHost, CommandLine.Parse(["--server", servers.Twin.Address.AbsoluteUri, "--nearby", "off"]))!;
        try
        {
            // The start can complete only while frames run, so it is pumped here and not awaited.
            // With maxFrames at int.MaxValue, the real-time limit is the one that ends a stuck
            // start.
            twinHost.RunUntil(() => twinStart.Started.IsCompleted && TavikApplication.Instance is not null, maxFrames: int.MaxValue, realTimeout: StartTimeout);
            var display = Run(() => VirtualDisplay.StartAsync(1600, 1000));
            try
            {
                // DISPLAY sends the process to the private X server. The --data folder keeps its
                // files apart from the twin's, and is where the wait below looks for the log.
                using var window = TavikProcess.Start(["--server", servers.Window.Address.AbsoluteUri, "--nearby", "off", "--data", _folder.File("window")],
                    new Dictionary<string, string> { ["DISPLAY"] = display.Name });
                // Waiting for the first frame comes before the window search, so a process that
                // dies early is reported with its output and not as a window that can't be found.
                WaitForFirstFrame(window, _folder.File("window"));
                var id = Run(() => display.FindWindowAsync("Tavik"));
                var (width, height) = Run(() => display.WindowSizeAsync(id));
                var layout = ScreenLayout.Fit(DesktopHost.DesktopCanvasSize, new Vector2(width, height), framed: false);
                // At scale 1 a canvas unit is as long as a window pixel. A smaller window would
                // change the scale and stop the test here, before any click is placed.
                Assert.Equal(1f, layout.Scale);
                using var twin = new WindowTwin(twinHost, display, id, layout);

                SignUp(twin, servers);
                var season = MakeSeason(twin, servers);
                Invite(twin, servers, season);
                ThrowDice(twin);
                SignOut(twin);

                // Confirms that the process outlived every step, and shows its output if it did
                // not.
                Assert.False(window.HasExited, window.Output);
            }
            finally
            {
                // The window and its twin wrapper are disposed on leaving the try block, so the
                // display goes away only after the process that draws on it.
                Run(() => display.DisposeAsync().AsTask());
            }
        }
        finally
        {
            twinHost.Dispose();
            Run(() => twinStart.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Goes through the introduction, creates the account and closes the guide, leaving no modal in
    /// the way of the menu.
    /// </summary>
    private static void SignUp(WindowTwin twin, Servers servers)
    {
        twin.RunUntil(() => twin.Current is FirstRunController);
        twin.WaitUntilAlike();
        // Six clicks on the okay button finish the introduction. Pages 0 to 4 stay on the same
        // controller type and pass no condition, while the click on page 5 must lead to the login
        // screen.
        for (var page = 0; page < 6; page++)
        {
            var intro = (FirstRunController)twin.Current!;
            twin.Click(intro.OkayButtonButton!, settled: page == 5 ? () => twin.Current is LoginViewController : null);
        }

        twin.Click(twin.Current!.SceneObject.Find("Card/CreateNewAccountButton")!, () => twin.Current is CreateAccountViewController);
        var create = (CreateAccountViewController)twin.Current!;
        // The click gives a field the focus before its text is typed, so the pairs have to stay
        // matched.
        foreach (var (field, text) in new[] { (create.TavikUsernameInputField!, Teller), (create.EmailAddressInputField!, Teller + "@example.org"), (create.PasswordInputField!, "lanterns-" + Teller) })
        {
            twin.Click(field.SceneObject);
            twin.Type(text);
        }

        twin.Click(create.CreateButton!.SceneObject, () => twin.Navigation.ModalViewController is GuideDialogController);
        // The window is another process and its write may arrive late, so the user name entry is
        // polled until it holds a string. That string is the user id, which leads to the record
        // checked next.
        servers.WindowUntil(() => servers.Read("username_user/" + Teller).Value is string);
        var user = (string)servers.Read("username_user/" + Teller).Value!;
        Assert.Equal(Teller, servers.Read($"users/{user}/username").Value);

        twin.Press(Key.Escape, "Escape", () => twin.Navigation.ModalViewController is null);
    }

    /// <summary>
    /// Creates a season from the lantern-road playset and returns its key, which the invitation is
    /// later checked against.
    /// </summary>
    private static string MakeSeason(WindowTwin twin, Servers servers)
    {
        // The list counts as settled only with exactly two visible covers, both with a texture, so
        // a cover still loading holds the step back.
        Menu(twin, "PLAYSETS", () => twin.Current is PlaysetsViewController browser && Covers(browser).Count == 2 && Covers(browser).All(cover => cover));
        var block = ((PlaysetsViewController)twin.Current!).playsetsContainer!.Children.Single(child => child.Name == "lantern-road");
        twin.Click(block, () => twin.Current is WizardInfoViewController);
        RunWizard(twin, "The Long Night");
        twin.RunUntil(() => twin.Current is SeasonViewController);

        var user = (string)servers.Read("username_user/" + Teller).Value!;
        // Waits for exactly one season under the user, which lets Single take its key right after.
        servers.WindowUntil(() => servers.Read("users_seasons/" + user).Children.Count() == 1);
        var season = servers.Read("users_seasons/" + user).Children.Single().Key!;
        Assert.Equal<object?>(["The Long Night", "lantern-road", user], [servers.Read($"seasons/{season}/Title").Value, servers.Read($"seasons/{season}/PlaysetUID").Value, servers.Read($"seasons/{season}/StorytellerUID").Value]);
        return season;
    }

    /// <summary>
    /// Invites the player by user name from the season screen, then checks the request stored on
    /// the window's server.
    /// </summary>
    private static void Invite(WindowTwin twin, Servers servers, string season)
    {
        var screen = (SeasonViewController)twin.Current!;
        var fold = screen.SceneObject.Find("Folds/PlayersFold")!;
        // The bounds are passed as a function, so they are read afresh on each call while the fold
        // changes size.
        twin.Click(fold.FindChild("Header")!, stable: () => fold.WorldBounds);
        twin.Click(screen.playersFoldController!.inviteButton!, () => twin.Navigation.ModalViewController is DialogController);
        twin.Click(Button("INVITE BY USERNAME"), () => twin.Navigation.ModalViewController is InputDialogController);
        twin.Type(Player);
        // The pattern requires the confirmation text as well as the dialog type, since a dialog
        // with any other message would otherwise pass for success.
        twin.Press(Key.Enter, "Return", () => twin.Navigation.ModalViewController is DialogController { titleText.Text: PlayersFoldController.InvitedMessage });
        twin.Click(Button("OK"), () => twin.Navigation.ModalViewController is null, stable: () => fold.WorldBounds);

        var request = servers.Read("season_requests").Children.Single();
        // The expected id is the player's on the window's server. The twin's server has an account
        // of its own for the same name.
        Assert.Equal<object?>([servers.PlayerUid, season, "PENDING"], [request.Child("requestedUser").Value, request.Child("seasonUID").Value, request.Child("status").Value]);

        // Looks in whichever dialog is open at the moment of the call, so it must be called after
        // the dialog has appeared. A caption that is missing or shown twice makes Single throw.
        SceneObject Button(string caption) =>
            ((DialogController)twin.Navigation.ModalViewController!).itemsContainer!.Children
                .Single(child => child.GetComponent<DialogButtonController>()?.label?.Text == caption);
    }

    /// <summary>
    /// Opens the dice over the season screen, adds one, throws them and closes the view again.
    /// </summary>
    private static void ThrowDice(WindowTwin twin)
    {
        var screen = (SeasonViewController)twin.Current!;
        twin.Click(screen.DiceButton!, () => twin.Navigation.ModalViewController is DiceViewController, stable: Bar);
        var dice = (DiceViewController)twin.Navigation.ModalViewController!;
        var bar = dice.SceneObject.Find("Frame/Bar")!;
        twin.Click(bar.FindChild("AddButton")!, stable: () => bar.WorldBounds);
        // A throw takes time, so the step settles only once all dice rest. The count of 4 is
        // checked after that.
        twin.Click(bar.FindChild("RefreshButton")!, () => dice.AllResting, stable: () => bar.WorldBounds);
        Assert.Equal(4, dice.Dice.Count);
        twin.Click(bar.FindChild("CloseButton")!, () => twin.Navigation.ModalViewController is null, stable: Bar);

        Rect Bar() => twin.Navigation.navBar!.SceneObject.WorldBounds;
    }

    /// <summary>
    /// Signs out through the profile and its confirmation, ending on the introduction where the
    /// sign-up began.
    /// </summary>
    private static void SignOut(WindowTwin twin)
    {
        Menu(twin, ProfileViewController.Title, () => twin.Current is ProfileViewController);
        var profile = (ProfileViewController)twin.Current!;
        twin.Click(profile.SignOutButton!.SceneObject, () => twin.Navigation.ModalViewController is DialogController);
        var dialog = (DialogController)twin.Navigation.ModalViewController!;
        twin.Click(dialog.itemsContainer!.Children.Single(child => child.GetComponent<DialogButtonController>()?.label?.Text == "SIGN OUT"), () => twin.Current is FirstRunController);
    }

    /// <summary>Each step of a card wizard as a user goes through it: NEXT on information, the digital card drawn, the first quality offered, the title typed.</summary>
    private static void RunWizard(WindowTwin twin, string title)
    {
        var bar = twin.Navigation.navBar!;
        Rect Bar() => bar.SceneObject.WorldBounds;
        // True only when the right button's label exists, is active in the hierarchy and reads as
        // the NEXT caption, so a hidden or differently labelled button does not count.
        bool NextShows() => bar.rightButtonLabel is { } next && next.SceneObject.ActiveInHierarchy && next.Text == WizardController.NextCaption;

        // Runs for as long as the current screen is a wizard step, whatever their number. The
        // limit of 30 turns a wizard that goes round in circles into a failure.
        for (var steps = 0; twin.Current is WizardViewController step; steps++)
        {
            Assert.True(steps < 30, "The wizard did not end.");
            switch (step)
            {
                case WizardQualitiesViewController qualities:
                    // The offered qualities may not be listed yet when the step opens, so the twin
                    // runs until the first one exists before it is clicked.
                    twin.RunUntil(() => qualities.qualityList!.GetComponentInChildren<QualityController>() is not null);
                    twin.Click(qualities.qualityList!.GetComponentInChildren<QualityController>()!.primary!.SceneObject, NextShows, Bar);
                    break;
                case WizardFinishViewController finish:
                    twin.Click(finish.inputField!.SceneObject, stable: Bar);
                    // The cards drawn show beside the field: only the bar is alike; the title is checked where it is stored.
                    twin.Type(title, NextShows, Bar);
                    break;
                default:
                    // Steps without a case of their own need no input, only the wait until NEXT
                    // can be pressed.
                    twin.RunUntil(NextShows);
                    break;
            }

            // Leaving a step means that a different controller is current. If that is a card step,
            // NEXT must show as well, so the click does not count as settled while the card is
            // still being drawn.
            twin.Click(bar.rightNavigationButton!, () => twin.Current != step && (twin.Current is not WizardCardViewController || NextShows()), Bar);
        }
    }

    /// <summary>The menu's entry, open beside the screens on a desktop.</summary>
    private static void Menu(WindowTwin twin, string title, Func<bool> settled)
    {
        SceneObject? entry = null;
        // The lookup runs inside On and hands its result out through the captured variable, which
        // is why entry is declared before it and read after it.
        twin.On(() => entry = MenuViewController.Instance!.MenuButtonListContainer!.Children.Single(child => child.GetComponent<MenuButtonCell>()!.Title!.Text == title));
        twin.Click(entry!, settled);
    }

    /// <summary>
    /// Gives one flag per visible playset block, true once its cover has a texture. Inactive blocks
    /// are left out, so they affect neither the count nor the check.
    /// </summary>
    private static List<bool> Covers(PlaysetsViewController browser) =>
        [.. browser.playsetsContainer!.Children.Where(child => child.ActiveSelf).Select(child => child.GetComponent<PlaysetBlockController>()!.playsetBackgroundImage!.Texture is not null)];

    private static void WaitForFirstFrame(TavikProcess app, string data)
    {
        var log = Path.Combine(data, "logs", "tavik.log");
        var deadline = DateTime.UtcNow + StartTimeout;
        // The log may not exist at first, so its presence is tested before it is read. It is read
        // whole on each pass until the marker turns up.
        while (!(File.Exists(log) && ReadShared(log).Contains(DesktopHost.FirstFrameMarker)))
        {
            // An exited process can't draw any more, so the wait ends at once and does not use up
            // the full timeout.
            if (app.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The window showed no first frame within {StartTimeout}. Output:\n{app.Output}");
            }

            Thread.Sleep(100);
        }
    }

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite lets the read succeed while the running app has the log open for
        // writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Task.Run keeps the work's continuations off the blocked test thread, and GetResult rethrows
    /// the original exception without an AggregateException around it. The twin gets no frames
    /// while this waits.
    /// </summary>
    private static void Run(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    private static T Run<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// The window's tavik-server and the twin's, each seeded as a fresh one is and holding the
    /// player the storyteller invites; the window's records read as its operator reads them.
    /// </summary>
    private sealed class Servers : IDisposable
    {
        /// <summary>
        /// Holds the client data of the accounts made in AddPlayer, apart from the folders of the
        /// servers.
        /// </summary>
        private readonly TempFolder _players = new();

        public Servers(TempFolder folder)
        {
            Window = Start(folder.File("window-server"));
            Twin = Start(folder.File("twin-server"));
            // Both servers get the player, so the invitation finds the name in the window and in
            // the twin. Only the window's id is kept, because only that server's records are read.
            PlayerUid = AddPlayer(Window);
            AddPlayer(Twin);
        }

        public TestServer Window { get; }

        public TestServer Twin { get; }

        /// <summary>The user id of the player on the window's server.</summary>
        public string PlayerUid { get; }

        /// <summary>The value at <paramref name="path"/> on the window's server.</summary>
        public DataSnapshot Read(string path) => Task.Run(async () =>
        {
            // Opens a new admin client for each read and disposes it afterwards, so no connection
            // or listener is carried over between checks.
            await using var admin = Window.Backend.CreateAdminClient();
            return await admin.GetReference(path).GetValueAsync();
        }).GetAwaiter().GetResult();

        /// <summary>Waits for the window's writes to reach its server, bounded.</summary>
        public void WindowUntil(Func<bool> stored)
        {
            // The condition is tried at least once, then about every 100 ms for up to 15 seconds.
            // The window keeps working meanwhile because it is a process of its own.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (!stored())
            {
                if (DateTime.UtcNow > deadline)
                {
                    throw new TimeoutException("The window's server never held what the window did.");
                }

                Thread.Sleep(100);
            }
        }

        public void Dispose()
        {
            // Both servers are stopped before the players' folder is deleted.
            Task.Run(async () =>
            {
                await Window.DisposeAsync();
                await Twin.DisposeAsync();
            }).GetAwaiter().GetResult();
            _players.Dispose();
        }

        private static TestServer Start(string data) =>
            Task.Run(() => TestServer.StartAsync(data, new Backend.TavikBackendOptions { SeedEmptyStore = backend => ContentSeeder.SeedAsync(backend) })).GetAwaiter().GetResult();

        /// <summary>The player's account with its user name, as signing up leaves it.</summary>
        private string AddPlayer(TestServer server) => Task.Run(async () =>
        {
            // The random folder name keeps the two clients' data apart, although both are made
            // under the same user name.
            await using var clients = server.CreatePlayer(_players.File(Guid.NewGuid().ToString("N")), TimeProvider.System);
            var user = await clients.Auth.CreateUserAsync(Player + "@example.org", "lanterns-" + Player);
            await using var admin = server.Backend.CreateAdminClient();
            // One update writes both directions of the link: username_user/wrenfield gives the id,
            // and users/{id}/username gives wrenfield. The invitation by user name depends on the
            // player being known this way.
            await admin.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { ["username_user/" + Player] = user.UserId, [$"users/{user.UserId}/username"] = Player });
            return user.UserId;
        }).GetAwaiter().GetResult();
    }
}
