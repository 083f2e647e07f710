/*
 * Drives the sign-in service through client devices to test what happens to accounts and sessions
 * after sign-up. Each test starts its own AuthBackend on the given store inside Pump.Run, creates
 * named players as separate devices, and moves the backend's clock to make codes, tokens and waits
 * run out. Refreshes happen in the background, so tests wait on a log or a file after advancing
 * the clock before they go on. One test bypasses the clients and sends raw requests, so that
 * nothing refreshes its token.
 */
using Tavik.Backend.Auth;
using Tavik.Backend.Auth.Mail;
using Tavik.Backend.Database;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Auth;

/// <summary>Password reset through the outbox mail, token refresh and its refusal, sign-in slow-down, and profile changes.</summary>
public abstract class Recovery(TestStore store)
{
    private const string Email = "ana@example.org";
    private const string Password = "secret1";

    [Fact]
    public void A_reset_code_from_the_outbox_mail_sets_the_new_password_once_and_signs_every_device_out() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var phone = backend.Player("phone");
        await phone.Auth.CreateUserAsync(Email, Password);
        // Made after the sign-up, so the log holds only later changes and the one expected line is
        // the sign-out.
        var phoneStates = new StateLog(phone.Auth);
        var stranger = backend.Player("stranger");

        // Asking for an unknown address raises no error and sends no mail: the outbox holds
        // exactly one mail after both calls.
        await stranger.Auth.SendPasswordResetAsync("nobody@example.org");
        await stranger.Auth.SendPasswordResetAsync(Email);
        var mail = Assert.Single(backend.Mails());
        var code = mail.Headers[MailHeaders.Code]!;
        // The code is accepted in lower case and then refused as it was mailed, so case doesn't
        // matter and the first use spends it.
        await stranger.Auth.ResetPasswordAsync(code.ToLowerInvariant(), "newpass1");
        var reused = await Assert.ThrowsAsync<AuthException>(() => stranger.Auth.ResetPasswordAsync(code, "newpass2"));
        var old = await Assert.ThrowsAsync<AuthException>(() => stranger.Auth.SignInAsync(new EmailPasswordCredential(Email, Password)));
        // The phone is not told of the reset at once. Moving the clock makes its token due for a
        // refresh, which is refused, and that signs it out.
        backend.Time.Advance(AuthBackend.AccessTokenLifetime);
        await phoneStates.WaitForCount(1);
        var signedIn = await backend.Player("tablet").Auth.SignInAsync(new EmailPasswordCredential(Email, "newpass1"));

        Assert.Equal(Email, mail.To.ToString());
        Assert.Contains(code, mail.TextBody, StringComparison.Ordinal);
        Assert.Equal(AuthErrorCode.InvalidCode, reused.Code);
        Assert.Equal(AuthErrorCode.InvalidCredentials, old.Code);
        Assert.Equal(["out"], phoneStates.Lines);
        Assert.Null(phone.Auth.CurrentUser);
        // Resetting the password doesn't sign in the device that did it.
        Assert.Null(stranger.Auth.CurrentUser);
        Assert.Equal(Email, signedIn.Email);
    });

    [Fact]
    public void A_reset_code_that_has_expired_is_refused() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var ana = backend.Player("ana");
        await ana.Auth.CreateUserAsync(Email, Password);
        await ana.Auth.SendPasswordResetAsync(Email);
        var code = Assert.Single(backend.Mails()).Headers[MailHeaders.Code]!;

        // The clock moves by exactly the default lifetime, so a code is already refused at the
        // instant it expires, not only after it.
        backend.Time.Advance(new AuthOptions().ResetCodeLifetime);
        var expired = await Assert.ThrowsAsync<AuthException>(() => ana.Auth.ResetPasswordAsync(code, "newpass1"));

        Assert.Equal(AuthErrorCode.InvalidCode, expired.Code);
        // The refused reset must not have set the new password.
        Assert.Equal(AuthErrorCode.InvalidCredentials, (await Assert.ThrowsAsync<AuthException>(() => ana.Auth.SignInAsync(new EmailPasswordCredential(Email, "newpass1")))).Code);
    });

    [Fact]
    public void Access_tokens_are_refreshed_before_they_expire_so_the_database_keeps_acting_as_the_user() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var ana = backend.Player("ana");
        var user = await ana.Auth.CreateUserAsync(Email, Password);
        var sessionFile = Path.Combine(backend.PlayerFolder("ana"), "auth-session.json");
        var first = File.ReadAllText(sessionFile);

        // At nine tenths of the lifetime the first token still holds, but its refresh is due.
        backend.Time.Advance(AuthBackend.AccessTokenLifetime * 0.9);
        // A changed session file shows that the new tokens have arrived. Without this wait the
        // next step could take the clock past the first token's end before the refresh is done.
        await Pump.Until(() => Task.FromResult(File.ReadAllText(sessionFile) != first));
        // The clock now stands at 1.4 lifetimes: the first token is expired and its successor is
        // half used. The write can succeed only if the database connection has taken up the new
        // token.
        backend.Time.Advance(AuthBackend.AccessTokenLifetime * 0.5);
        await ana.Database.GetReference($"users/{user.UserId}/fullName").SetValueAsync("Ana");

        Assert.Equal(user.UserId, ana.Auth.CurrentUser?.UserId);
        Assert.Equal("Ana", (await ana.Database.GetReference($"users/{user.UserId}/fullName").GetValueAsync()).Value);
    });

    /// <summary>
    /// Uses the transport and the store directly, because a player's client would refresh the token
    /// by itself. The same connection is allowed a write, then refused one after expiry, so the
    /// right to write is checked against the clock and not just once when the connection
    /// authenticates.
    /// </summary>
    [Fact]
    public void A_connection_whose_token_expired_without_a_refresh_acts_for_nobody() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var session = (SessionIssued)await backend.Backend.AuthTransport.SendAsync(new SignUpRequest(Email, Password));
        // Has to be validated before the clock moves, as the same token gives null afterwards.
        var grant = backend.Backend.Auth.AccessTokens.Validate(session.AccessToken);
        var database = backend.Backend.Database.Store;
        using var writer = new StoreWriter(database);
        var authenticated = await writer.SendAsync(new AuthenticateRequest(1, session.AccessToken));
        // The value is raw JSON, which is why the string carries its own quotes.
        var allowed = await writer.SendAsync(new SetRequest(2, $"users/{session.User.UserId}/fullName", "\"Ana\""));

        backend.Time.Advance(AuthBackend.AccessTokenLifetime);
        var refused = await writer.SendAsync(new SetRequest(3, $"users/{session.User.UserId}/fullName", "\"Bo\""));
        // Presenting the expired token again is refused as InvalidToken, while the write before it
        // was refused as PermissionDenied.
        var stale = await writer.SendAsync(new AuthenticateRequest(4, session.AccessToken));

        Assert.Equal(DatabaseCaller.User(session.User.UserId), grant?.Caller);
        Assert.IsType<Authenticated>(authenticated);
        Assert.IsType<WriteAck>(allowed);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, Assert.IsType<Refusal>(refused).Code);
        Assert.Equal(DatabaseErrorCode.InvalidToken, Assert.IsType<Refusal>(stale).Code);
        Assert.Null(backend.Backend.Auth.AccessTokens.Validate(session.AccessToken));
        Assert.Null(backend.Backend.Auth.AccessTokens.Validate(session.AccessToken[..^2] + "AA"));
    });

    [Fact]
    public void Changing_the_password_ends_the_other_devices_sessions_whose_refresh_is_then_refused() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var phone = backend.Player("phone");
        var tablet = backend.Player("tablet");
        await phone.Auth.CreateUserAsync(Email, Password);
        await tablet.Auth.SignInAsync(new EmailPasswordCredential(Email, Password));
        var tabletStates = new StateLog(tablet.Auth);
        // The path needs the user's id now, since CurrentUser becomes null when the tablet is
        // signed out.
        var tabletSeasons = EventLog.Value(tablet.Database.GetReference($"users_seasons/{tablet.Auth.CurrentUser!.UserId}"));
        // Waits for the first value so that the listener is in place before the password changes;
        // the second line it then gets is the error.
        await tabletSeasons.WaitForCount(1);

        await phone.Auth.UpdatePasswordAsync("newpass1");
        // Brings the tablet's refresh forward while its access token has not yet expired, so the
        // sign-out comes from the refused refresh and not from the token's age.
        backend.Time.Advance(AuthBackend.AccessTokenLifetime * 0.9);
        await Task.WhenAll(tabletStates.WaitForCount(1), tabletSeasons.WaitForCount(2));

        Assert.Equal(["out"], tabletStates.Lines);
        Assert.Equal("error PermissionDenied", tabletSeasons.Lines[^1]);
        Assert.NotNull(phone.Auth.CurrentUser);
        Assert.False(File.Exists(Path.Combine(backend.PlayerFolder("tablet"), "auth-session.json")));
        // The device that changed the password keeps its session and can still write as the user.
        await phone.Database.GetReference($"users/{phone.Auth.CurrentUser!.UserId}/fullName").SetValueAsync("Ana");
    });

    [Fact]
    public void Repeated_failed_sign_ins_for_one_address_are_slowed_down_until_the_wait_has_passed() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        await backend.Player("ana").Auth.CreateUserAsync(Email, Password);
        await backend.Player("bo").Auth.CreateUserAsync("bo@example.org", Password);
        var client = backend.Player("attacker").Auth;
        // Signs out after a success so that each attempt starts without a user, and turns a
        // refusal into its code's name.
        async Task<string> Attempt(string email, string password)
        {
            try
            {
                await client.SignInAsync(new EmailPasswordCredential(email, password));
                client.SignOut();
                return "in";
            }
            catch (AuthException e)
            {
                return e.Code.ToString();
            }
        }

        // The attempts run in the order written and the clock stands still, so no wait ends among
        // them. Three wrong passwords are answered as such, then even the right one is refused,
        // while another address still gets in. An address without an account gets the same answers
        // in the same order, so they don't tell whether it exists.
        var outcomes = new List<string>
        {
            await Attempt(Email, "wrong1"),
            await Attempt(Email, "wrong2"),
            await Attempt(Email, "wrong3"),
            await Attempt(Email, Password),
            await Attempt("bo@example.org", Password),
            await Attempt("nobody@example.org", "wrong1"),
            await Attempt("nobody@example.org", "wrong2"),
            await Attempt("nobody@example.org", "wrong3"),
            await Attempt("nobody@example.org", "wrong4"),
        };
        backend.Time.Advance(TimeSpan.FromMinutes(1));
        // Once the minute has passed the right password works, and the wrong one after it is
        // judged again instead of refused for too many attempts.
        outcomes.Add(await Attempt(Email, Password));
        outcomes.Add(await Attempt(Email, "wrong4"));

        Assert.Equal(
            ["InvalidCredentials", "InvalidCredentials", "InvalidCredentials", "TooManyAttempts", "in",
             "InvalidCredentials", "InvalidCredentials", "InvalidCredentials", "TooManyAttempts",
             "in", "InvalidCredentials"],
            outcomes);
    });

    [Fact]
    public void Profile_address_and_verification_changes_reach_the_user_and_survive_a_restart() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync(store);
        var ana = backend.Player("ana");
        await ana.Auth.CreateUserAsync(Email, Password);

        await ana.Auth.UpdateProfileAsync("Ana", "https://images.example.org/ana.png");
        // Only the refusal's code is checked here; that the earlier photo stays is shown by the
        // comparison with the expected user below.
        var badPhoto = await Assert.ThrowsAsync<AuthException>(() => ana.Auth.UpdateProfileAsync("Ana", "file:///etc/passwd"));
        await ana.Auth.UpdateEmailAsync("ana@example.net");
        await ana.Auth.SendVerificationEmailAsync();
        // Takes the newest mail, and verifies the address set just before, not the one the account
        // was created with.
        var verified = await ana.Auth.VerifyEmailAsync(backend.Mails()[^1].Headers[MailHeaders.Code]!);
        // Six minutes after signing in, a change of address is refused for want of a recent
        // sign-in, though the same call worked at the start.
        backend.Time.Advance(TimeSpan.FromMinutes(6));
        var late = await Assert.ThrowsAsync<AuthException>(() => ana.Auth.UpdateEmailAsync("ana@example.com"));
        await backend.RestartAsync();
        // A new player on the same folder has its user without signing in, restored from the
        // session saved there.
        var restored = backend.Player("ana").Auth.CurrentUser;
        var signedIn = await backend.Player("tablet").Auth.SignInAsync(new EmailPasswordCredential("ana@example.net", Password));

        Assert.Equal(AuthErrorCode.InvalidProfile, badPhoto.Code);
        Assert.Equal(AuthErrorCode.RequiresRecentSignIn, late.Code);
        // The id comes from the tablet's sign-in, which ties the new address and the old password
        // to the one account. Users compare by value, so name, photo and verification are checked
        // together.
        Assert.Equal(new AuthUser(signedIn.UserId, "ana@example.net", "Ana", "https://images.example.org/ana.png", true), verified);
        Assert.Equal(verified, restored);
        Assert.Equal(verified, signedIn);
    });
}

public sealed class RecoveryTests() : Recovery(TestStore.Sqlite);

public sealed class PostgresRecoveryTests() : Recovery(TestStore.Postgres);
