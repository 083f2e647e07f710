/*
 * Checks what becomes of database writes made while the server is unreachable when the user then
 * signs out or loses the session. In each test the app signs in through Profiles,
 * ChangeWhileOffline stops the server and starts the writes, and the server is started again
 * before the stored value is read back. The tasks those writes return show whether a change was
 * sent or dropped, while Read shows what the server really holds. Values seen on a dialog are
 * captured or checked before it is closed.
 */
using Tavik.App.Tests.ui.dialogs;
using Tavik.Cloud;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.screens.social;

/// <summary>
/// Changes made on a device that cannot reach its tavik-server, when its user leaves: signing out
/// asks first and takes them and the device's cache away; a session the server ended says how
/// many were lost. The devices keep a cache as <c>tavik --server</c> does and wait on their host's clock.
/// </summary>
public sealed class UnsentChangesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every case, so each case has its own backend
    /// and a disabled account does not carry over to the next.
    /// </summary>
    private readonly TestBackend _backend = new(onServer: true, clientsOnHostClock: true, offlineCache: true);

    public void Dispose() => _backend.Dispose();

    private static bool Connected(AppHost app) => app.Clients.Database.ConnectionState == ConnectionState.Connected;

    /// <summary>
    /// Callers look for a dialog, or for its absence, straight after the click, so two frames are
    /// run to let the app act on it.
    /// </summary>
    private static void Click(AppHost app, SceneObject target)
    {
        app.Host.Click(target);
        app.Host.RunFrames(2);
    }

    /// <summary>
    /// Goes through an admin client rather than the app's, so a value that only the device holds
    /// does not count. Task.Run keeps the awaits off the blocked calling thread. Null means nothing
    /// is stored at the path.
    /// </summary>
    private object? Read(string path) => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    private void DisableAccount() => Task.Run(() => _backend.Backend.Auth.DisableAccount(Profiles.Email)).GetAwaiter().GetResult();

    /// <summary>Stops the server, waits until the device knows, and writes <paramref name="changes"/> to the user's profile there.</summary>
    private List<Task> ChangeWhileOffline(AppHost app, string userId, params string[] changes)
    {
        _backend.StopServer();
        // Without this wait the writes could start while the device still believed itself
        // connected, which is another case.
        AppHost.RunAllUntil(() => app.Clients.Database.ConnectionState == ConnectionState.Offline, app);
        var writes = new List<Task>();
        // AddRange enumerates the lazy Select inside the On callback, so the writes start there.
        // Their tasks are kept rather than awaited, because they stay pending while the server is
        // down.
        app.On(() => writes.AddRange(changes.Select(field => app.Clients.Database.GetReference($"users/{userId}/{field}").SetValueAsync("written offline"))));
        app.Host.RunFrames(2);
        return writes;
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "dialog-sign-out-unsent")]
    [InlineData(DeviceType.Handheld, "dialog-sign-out-unsent-phone")]
    public void With_changes_not_yet_sent_sign_out_asks_first_and_cancel_keeps_them(DeviceType device, string picture)
    {
        using var app = Profiles.SignedIn(_backend, device);
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: null);
        var userId = TavikApplication.Instance!.CurrentAccount!.UID;
        var writes = ChangeWhileOffline(app, userId!, "catchphrase");

        Click(app, profile.SignOutButton!.SceneObject);
        var dialog = Assert.IsType<DialogController>(app.Navigation.ModalViewController);
        app.Save(picture);
        // Captured now and asserted at the end, since CANCEL closes the dialog. Joining the labels
        // with "|" checks the order of the buttons as well as their text.
        var asked = (dialog.titleText!.Text, dialog.detailsText!.SceneObject.ActiveSelf, string.Join("|", dialog.Buttons().Select(button => button.label!.Text)));
        Click(app, dialog.Button("CANCEL"));
        _backend.StartServer();
        // Waits for completion of either kind, so a refused write fails the success assertion
        // below instead of stalling here.
        AppHost.RunAllUntil(() => writes.All(write => write.IsCompleted), app);

        Assert.Equal((ProfileViewController.UnsentSignOutQuestion, false, "CANCEL|SIGN OUT"), asked);
        Assert.Same(profile, app.Navigation.CurrentViewController);
        Assert.True(writes.Single().IsCompletedSuccessfully);
        Assert.Equal("written offline", Read($"users/{userId}/catchphrase"));
    }

    [Fact]
    public void Signing_out_anyway_drops_the_changes_takes_the_cache_off_the_device_and_says_nothing_more()
    {
        using var app = Profiles.SignedIn(_backend);
        var profile = Profiles.Open(app, "Rowan Ashby", imageURL: null);
        var userId = TavikApplication.Instance!.CurrentAccount!.UID!;
        // Listed before signing out, to prove there were files to remove; otherwise the empty
        // folder later would prove nothing.
        var cacheWhileSignedIn = Directory.GetFiles(_backend.CacheFolder(Profiles.Username));
        var writes = ChangeWhileOffline(app, userId, "catchphrase");

        Click(app, profile.SignOutButton!.SceneObject);
        Click(app, Assert.IsType<DialogController>(app.Navigation.ModalViewController).Button("SIGN OUT"));
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController && writes.Single().IsCompleted, app);
        app.Host.RunFrames(5);
        // Reconnecting gives a change that had wrongly survived the sign-out its chance to be
        // sent, so the null read at the end means it was dropped.
        _backend.StartServer();
        AppHost.RunAllUntil(() => Connected(app), app);

        Assert.NotEmpty(cacheWhileSignedIn);
        Assert.Empty(Directory.GetFiles(_backend.CacheFolder(Profiles.Username)));
        // A faulted task wraps its error in an AggregateException, so the database error is the
        // inner one.
        Assert.Equal(DatabaseErrorCode.SignedOut, Assert.IsType<DatabaseException>(writes.Single().Exception!.InnerException).Error.Code);
        Assert.Null(app.Navigation.ModalViewController);
        Assert.Equal(0, TavikApplication.Instance!.backendManager!.droppedChanges);
        Assert.Null(Read($"users/{userId}/catchphrase"));
    }

    [Theory]
    [InlineData(1, DeviceType.Desktop, "dialog-session-ended")]
    [InlineData(3, DeviceType.Handheld, "dialog-session-ended-phone")]
    public void A_session_the_server_ended_while_the_device_was_offline_says_how_many_changes_were_not_sent(int changes, DeviceType device, string picture)
    {
        using var app = Profiles.SignedIn(_backend, device);
        var userId = TavikApplication.Instance!.CurrentAccount!.UID!;
        AppHost.RunAllUntil(() => Connected(app), app);
        // Take(1) writes only catchphrase and Take(3) writes all of them, so catchphrase is
        // changed in both cases and can be read at the end.
        ChangeWhileOffline(app, userId, [.. new[] { "catchphrase", "fullName", "imageURL" }.Take(changes)]);

        // The server comes back without the account: the device hears it once it connects again.
        _backend.StartServer();
        // No frame is run between the restart and this call, so the app gets no turn to reconnect
        // while the account is still enabled.
        DisableAccount();
        AppHost.RunAllUntil(() => app.Navigation.CurrentViewController is FirstRunController && app.Navigation.ModalViewController is DialogController, app);
        var notice = (DialogController)app.Navigation.ModalViewController!;
        app.Save(picture);

        Assert.Equal(
            (BackendManager.SessionEndedTitle, BackendManager.NotSentDetails(changes), "OK"),
            (notice.titleText!.Text, notice.detailsText!.Text, string.Join("|", notice.Buttons().Select(button => button.label!.Text))));
        // Spelled out because the comparison above takes its expected text from NotSentDetails
        // itself; 1 and 3 cover the singular and plural wording.
        Assert.Equal(changes == 1 ? "1 change made on this device was not sent." : "3 changes made on this device were not sent.", notice.detailsText.Text);
        Assert.Empty(Directory.GetFiles(_backend.CacheFolder(Profiles.Username)));
        Click(app, notice.Button("OK"));
        Assert.Null(app.Navigation.ModalViewController);
        Assert.IsType<FirstRunController>(app.Navigation.CurrentViewController);
        Assert.Null(Read($"users/{userId}/catchphrase"));
    }
}
