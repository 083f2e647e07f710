/*
 * Follows a device's push token from sign-in to its entry under users_devices, and checks what the
 * manager logs on the way. The constructor creates the account first; each test then starts one or
 * two apps on the shared backend, and SignIn drives the manager until the database holds the
 * token. Results are read with an admin client, apart from the app's own connection.
 */
using Tavik.Cloud;

namespace Tavik.App.Tests.backend;

/// <summary>The device's push token recorded under the user who signs in on it, and the messages the manager logs.</summary>
public sealed class DeviceRegistrationTests : IDisposable
{
    private const string Email = "rowan@example.org";
    private const string Password = "lanterns";

    private readonly TestBackend _backend = new();
    private readonly string _userId;

    /// <summary>
    /// The account is created under the player name "earlier", which the restored-session test
    /// starts its app with to find a session already there.
    /// </summary>
    public DeviceRegistrationTests() => _userId = _backend.SignUpEarlier("earlier", Email, Password).UserId;

    public void Dispose() => _backend.Dispose();

    private static EmailAuthProvider Rowan() => new() { emailAddress = Email, password = Password };

    private static BackendManager Manager => TavikApplication.Instance!.backendManager!;

    /// <summary>
    /// Task.Run moves the awaits to the thread pool, so blocking the calling thread for the result
    /// does not hold up their continuations.
    /// </summary>
    private DataSnapshot Devices() => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return await admin.GetReference("users_devices/" + _userId).GetValueAsync();
    }).GetAwaiter().GetResult();

    /// <summary>Signs in through the manager on the device of <paramref name="app"/>, and waits for its token's entry.</summary>
    private void SignIn(AppHost app)
    {
        // Null means no answer yet, which keeps a refused sign-in (false) from looking like one
        // still under way.
        bool? signedIn = null;
        app.On(() => TavikApplication.Instance!.userSignIn(Rowan(), success => signedIn = success));
        AppHost.RunAllUntil(() => signedIn is not null, app);
        Assert.True(signedIn);
        var token = Token(app);
        // The sign-in's success is not taken as proof that the token is stored, so frames go on
        // running until the database shows it.
        AppHost.RunAllUntil(() => Devices().HasChild(token), app);
    }

    private static string Token(AppHost app)
    {
        var token = "";
        app.On(() => token = CloudDefaults.Push!.Token);
        return token;
    }

    [Fact]
    public void Each_device_signed_in_on_records_its_own_token_under_the_user_and_logs_it()
    {
        var log = new RecordingLog();
        // Only the phone gets the log, so the messages checked below come from that device.
        using var phone = new AppHost(backend: _backend, player: "phone", log: log);
        SignIn(phone);
        using var tablet = new AppHost(backend: _backend, player: "tablet");
        SignIn(tablet);
        var (phoneToken, tabletToken) = (Token(phone), Token(tablet));

        Assert.NotEqual(phoneToken, tabletToken);
        // Children are compared as a sequence, and it is not known beforehand which token sorts
        // first, so the expected entries are put in ordinal key order.
        Assert.Equal(new Dictionary<string, object?> { [phoneToken] = true, [tabletToken] = true }.OrderBy(entry => entry.Key, StringComparer.Ordinal),
            Devices().Children.Select(child => new KeyValuePair<string, object?>(child.Key!, child.Value)));
        // The success message depends on the app hearing back from its write, which can be later
        // than the moment the admin client sees the entry.
        AppHost.RunAllUntil(() => log.Messages.Contains("TEST: updating user registration token was successful"), phone);
        Assert.Contains("Received Registration Token: " + phoneToken, log.Messages);
        Assert.Contains("TEST: updating user registration token", log.Messages);
    }

    [Fact]
    public void A_token_that_arrives_while_nobody_is_signed_in_writes_nothing()
    {
        using var app = new AppHost(backend: _backend, player: "phone");
        app.Host.RunFrames(2);
        // Stays null unless the callback runs. Assert.False rejects null, so the test also proves
        // that the caller was told of the failure.
        bool? written = null;

        app.On(() =>
        {
            // Both ways in are tried, the token event and the direct call, and neither may leave
            // an entry.
            Manager.OnTokenReceived(null, new TokenReceivedEventArgs("token-while-signed-out"));
            Manager.userUpdateRegistrationToken("token-direct", success => written = success);
        });
        app.Host.RunFrames(5);

        Assert.False(written);
        Assert.False(Devices().Exists);
    }

    [Fact]
    public void A_session_restored_at_start_registers_no_device_until_a_sign_in_and_a_sign_out_leaves_the_entry()
    {
        using var restored = new AppHost(backend: _backend, player: "earlier");
        restored.Host.RunFrames(5);
        // A user is present although nobody signed in during this run, so the missing entry shows
        // that a restored session alone does not record the token.
        Assert.NotNull(Manager.user);
        Assert.False(Devices().Exists);

        SignIn(restored);
        restored.On(() => TavikApplication.Instance!.signOut());
        restored.Host.RunFrames(5);

        Assert.Single(Devices().Children);
    }

    [Fact]
    public void A_message_is_logged_with_its_title_and_each_data_entry()
    {
        var log = new RecordingLog();
        using var app = new AppHost(backend: _backend, log: log);

        app.On(() => Manager.OnMessageReceived(null, new MessageReceivedEventArgs("Bo wants to be friends", new Dictionary<string, string> { ["type"] = "FRIEND_REQUEST", ["friendRequestUID"] = "-req" })));

        Assert.Contains("Received a new message from: Bo wants to be friends", log.Messages);
        Assert.Contains("  type: FRIEND_REQUEST", log.Messages);
        Assert.Contains("  friendRequestUID: -req", log.Messages);
    }
}
