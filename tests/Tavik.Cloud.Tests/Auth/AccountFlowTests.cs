/*
 * Plays whole account stories with AuthClient and DatabaseClient against a backend started by
 * AuthBackend for each test. Most tests get their clients from backend.Player, where the name
 * stands for a device with its own folder and saved session. Events arrive later than the calls
 * that cause them, so tests wait on a StateLog or EventLog before comparing its lines. Two tests
 * build the clients by hand around a DroppableConnection, holding requests back to fix the order
 * between a sign-out and the database traffic already under way.
 */
using Tavik.Backend;
using Tavik.Backend.Auth;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Auth;

/// <summary>Sign-up, sign-in, restart and sign-out on the embedded backend, with the database acting as the signed-in user.</summary>
public sealed class AccountFlowTests
{
    private const string Email = "ana@example.org";
    private const string Password = "secret1";

    [Fact]
    public void Signing_up_signs_the_user_in_reports_it_on_the_subscribers_context_and_the_database_acts_as_the_user() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var ana = backend.Player("ana");
        // Subscribed before the sign-up, so the log's only line must come from it.
        var states = new StateLog(ana.Auth);

        var user = await ana.Auth.CreateUserAsync(Email, Password);
        await states.WaitForCount(1);
        // The keys are paths from the root, so the claim on the name and both profile fields
        // travel in one update.
        await ana.Database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["username_user/ana"] = user.UserId,
            [$"users/{user.UserId}/username"] = "ana",
            [$"users/{user.UserId}/email"] = Email,
        });

        Assert.Equal(user, ana.Auth.CurrentUser);
        Assert.Equal([$"in {user.UserId}"], states.Lines);
        Assert.Matches("^[0-9A-Za-z]{28}$", user.UserId);
        Assert.Equal(Email, (await ana.Database.GetReference($"users/{user.UserId}/email").GetValueAsync()).Value);
        // A client with no user behind it is refused the same profile, which shows that the read
        // above succeeded because it acted as the user.
        await using var signedOut = backend.Backend.Database.Store.CreateClient(time: backend.Time);
        await Assert.ThrowsAsync<DatabaseException>(() => signedOut.GetReference($"users/{user.UserId}").GetValueAsync());
    });

    [Fact]
    public void Signing_in_on_a_second_device_gives_the_same_user_and_an_address_already_used_cannot_sign_up() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var created = await backend.Player("phone").Auth.CreateUserAsync(Email, Password);
        var tablet = backend.Player("tablet");

        // The capitals differ from the sign-up's, so finding the same user needs addresses
        // compared without regard to case.
        var signedIn = await tablet.Auth.SignInAsync(new EmailPasswordCredential("Ana@Example.org", Password));
        // A leading space and capitals still make it the same address. The refusal is EmailInUse,
        // not InvalidEmail, and the different password plays no part.
        var taken = await Assert.ThrowsAsync<AuthException>(() => backend.Player("laptop").Auth.CreateUserAsync(" ANA@example.org", "another1"));

        Assert.Equal(created.UserId, signedIn.UserId);
        Assert.Equal(AuthErrorCode.EmailInUse, taken.Code);
    });

    /// <summary>
    /// Each row spoils one thing only: the first two the address, the last the password. The second
    /// is a form that general mail parsers accept, yet it must not pass as an account's address.
    /// </summary>
    public static TheoryData<string, string, string> RefusedSignUps => new()
    {
        { "not an address", "ana.example.org", Password },
        { "a name and address", "Ana <ana@example.org>", Password },
        { "a password of five characters", Email, "abcde" },
    };

    [Theory]
    [MemberData(nameof(RefusedSignUps))]
    public void Sign_ups_with_a_bad_address_or_a_short_password_are_refused(string name, string email, string password) => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();

        var refused = await Assert.ThrowsAsync<AuthException>(() => backend.Player("ana").Auth.CreateUserAsync(email, password));

        // Either code is accepted for any row; the label only names the row in a failure.
        Assert.True(refused.Code is AuthErrorCode.InvalidEmail or AuthErrorCode.WeakPassword, name);
    });

    [Fact]
    public void A_wrong_password_and_an_unknown_address_get_the_same_answer() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        await backend.Player("ana").Auth.CreateUserAsync(Email, Password);
        var other = backend.Player("other");

        // Both attempts come from a device that never signed in, so a null CurrentUser at the end
        // shows that neither left a user behind.
        var wrong = await Assert.ThrowsAsync<AuthException>(() => other.Auth.SignInAsync(new EmailPasswordCredential(Email, "secret2")));
        var unknown = await Assert.ThrowsAsync<AuthException>(() => other.Auth.SignInAsync(new EmailPasswordCredential("bo@example.org", Password)));

        Assert.Equal(AuthErrorCode.InvalidCredentials, wrong.Code);
        // Message and code must both match, or the answer would tell a caller whether an address
        // has an account.
        Assert.Equal((wrong.Code, wrong.Message), (unknown.Code, unknown.Message));
        Assert.Null(other.Auth.CurrentUser);
    });

    [Fact]
    public void After_a_restart_the_user_is_there_when_the_client_is_made_and_its_first_requests_act_as_that_user() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var user = await backend.Player("ana").Auth.CreateUserAsync(Email, Password);
        // Stored by the admin client so that the listen after the restart has a value to report.
        await backend.Backend.CreateAdminClient().GetReference($"users_seasons/{user.UserId}/S").SetValueAsync(true);
        await backend.RestartAsync();

        var ana = backend.Player("ana");
        // Nothing is awaited between making the client and this read, so the user must already be
        // restored when Player returns.
        var restored = ana.Auth.CurrentUser;
        // The listen starts at once. Were it sent before the connection acts as the user, the log
        // would hold a PermissionDenied error instead of the value.
        var seasons = EventLog.Value(ana.Database.GetReference($"users_seasons/{user.UserId}"));
        await seasons.WaitForCount(1);

        Assert.Equal(user, restored);
        Assert.Equal(["value: {\"S\":true}"], seasons.Lines);
    });

    [Fact]
    public void Signing_out_forgets_the_user_and_its_session_and_cancels_listens_only_the_user_could_make() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var ana = backend.Player("ana");
        var user = await ana.Auth.CreateUserAsync(Email, Password);
        var sessionFile = Path.Combine(backend.PlayerFolder("ana"), "auth-session.json");
        // Read now because signing out deletes the file; the token is needed at the end to ask the
        // service about the session.
        var refreshToken = System.Text.Json.JsonDocument.Parse(File.ReadAllText(sessionFile)).RootElement.GetProperty("RefreshToken").GetString()!;
        var states = new StateLog(ana.Auth);
        // The two listens differ in who may make them: the seasons are for the user only, while
        // the name's entry can be read by nobody in particular and must outlive the sign-out.
        var seasons = EventLog.Value(ana.Database.GetReference($"users_seasons/{user.UserId}"));
        var name = EventLog.Value(ana.Database.GetReference("username_user/ana"));
        // Both first values must be in before the sign-out, so that later lines can only be its
        // effects or the admin's write.
        await Task.WhenAll(seasons.WaitForCount(1), name.WaitForCount(1));

        ana.Auth.SignOut();
        // Captured with no await after SignOut, so forgetting the user and deleting the file must
        // be done by the time it returns.
        var afterSignOut = (ana.Auth.CurrentUser, File.Exists(sessionFile));
        await Task.WhenAll(states.WaitForCount(1), seasons.WaitForCount(2));
        // A change made after the sign-out proves that the name's listen is still live, not merely
        // free of errors.
        await backend.Backend.CreateAdminClient().GetReference("username_user/ana").SetValueAsync(user.UserId);
        await name.WaitForCount(2);

        Assert.Equal((null, false), afterSignOut);
        Assert.Equal(["out"], states.Lines);
        Assert.Equal(["value: none", "error PermissionDenied"], seasons.Lines);
        Assert.Equal(["value: none", $"value: \"{user.UserId}\""], name.Lines);
        // Polled, since the service may learn of the sign-out after SignOut has returned. Only the
        // answer SessionEnded ends the wait.
        await Pump.Until(async () => await backend.Backend.AuthTransport.SendAsync(new RefreshSessionRequest(refreshToken)) is AuthRefused { Code: AuthErrorCode.SessionEnded });
    });

    [Fact]
    public void A_sign_out_ends_the_session_on_the_service_only_once_the_database_has_taken_what_was_sent_before_it() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var transport = new RecordingAuthTransport(backend.Backend.AuthTransport);
        var connection = new DroppableConnection(backend.Backend.Database.Store);
        await using var auth = new AuthClient(transport, backend.PlayerFolder("ana"), backend.Time);
        // Declared after the AuthClient it uses, so it is disposed first.
        await using var database = new DatabaseClient(connection, backend.Time, auth);
        var user = await auth.CreateUserAsync(Email, Password);
        // A read only the user may make: once it succeeds, the connection is known to act as the
        // user before requests are held.
        await database.GetReference($"users/{user.UserId}").GetValueAsync();

        // The profile written at sign-up and the sign-out just after it, on a network slower than the service's.
        connection.HoldRequests();
        // Not awaited here, because it can't complete while requests are held.
        var profile = database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["username_user/ana"] = user.UserId,
            [$"users/{user.UserId}/username"] = "ana",
        });
        auth.SignOut();
        // Sampled while the profile is still held; after the release the sign-out may go out at
        // any moment.
        var endedWhileHeld = transport.Sent<SignOutRequest>();
        connection.ReleaseRequests();
        await profile;
        await Pump.Until(() => Task.FromResult(transport.Sent<SignOutRequest>()));

        // The sign-out waited for the held write, and the stored name below shows that the write
        // was still accepted as the user's.
        Assert.False(endedWhileHeld);
        await using var admin = backend.Backend.CreateAdminClient();
        Assert.Equal(user.UserId, (await admin.GetReference("username_user/ana").GetValueAsync()).Value);
    });

    [Fact]
    public void A_sign_out_while_the_connections_sign_in_is_on_its_way_leaves_the_connection_acting_for_nobody() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var connection = new DroppableConnection(backend.Backend.Database.Store);
        await using var auth = new AuthClient(backend.Backend.AuthTransport, backend.PlayerFolder("ana"), backend.Time);
        var user = await auth.CreateUserAsync(Email, Password);

        // The connection's authentication with the user's token is still on the network when the user signs out.
        connection.HoldRequests();
        // Created after the hold, so its authentication is among the requests held back.
        await using var database = new DatabaseClient(connection, backend.Time, auth);
        auth.SignOut();
        connection.ReleaseRequests();

        // The same kind of update succeeds for a signed-in user, so PermissionDenied means that
        // the late authentication did not leave the connection acting as one.
        var write = database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
        {
            ["username_user/ana"] = user.UserId,
            [$"users/{user.UserId}/username"] = "ana",
        });
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => write);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, refused.Error.Code);
    });

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_session_file_the_signing_key_and_outbox_mails_are_readable_by_their_owner_only() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var ana = backend.Player("ana");
        await ana.Auth.CreateUserAsync(Email, Password);
        // Puts a mail in the outbox, so there is one to check.
        await ana.Auth.SendPasswordResetAsync(Email);

        string[] files =
        [
            Path.Combine(backend.PlayerFolder("ana"), "auth-session.json"),
            Path.Combine(backend.DataFolder, "auth-signing.key"),
            Path.Combine(backend.DataFolder, "accounts.sqlite"),
            .. Directory.GetFiles(backend.Outbox),
        ];

        // Three named files and one mail make four; an empty outbox would otherwise go unnoticed.
        Assert.Equal(4, files.Length);
        Assert.All(files, file => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file)));
    });
}
