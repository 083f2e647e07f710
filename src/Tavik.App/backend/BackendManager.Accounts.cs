using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine;

/// <summary>Sign-up, sign-in, password reset and the account's own changes.</summary>
public sealed partial class BackendManager
{
    public const string NoConnectionMessage = "COULD NOT ESTABLISH CONNECTION";
    public const string UsernameTakenMessage = "REQUESTED USERNAME ALREADY EXISTS";
    public const string NotCreatedMessage = "COULD NOT CREATE ACCOUNT";
    public const string TooManyAttemptsMessage = "TOO MANY ATTEMPTS. TRY AGAIN LATER.";

    /// <summary>The default of <see cref="AccountCallDeadline"/>.</summary>
    public static readonly TimeSpan DefaultAccountCallDeadline = TimeSpan.FromSeconds(10);

    private AuthClient Auth => auth ?? throw new InvalidOperationException("The backend manager has not been prepared.");

    /// <summary>
    /// How long a sign-up, a sign-in or a password-reset request waits for the backend, on the
    /// clock of the host that makes it, before it gives up and reports a failure. What it waited
    /// for is then abandoned for good: nothing of it is sent when the backend is back.
    /// </summary>
    public TimeSpan AccountCallDeadline { get; set; } = DefaultAccountCallDeadline;

    /// <summary>
    /// The clock <see cref="AccountCallDeadline"/> runs on; the calling host's when null. A host whose
    /// frames run on a virtual clock while the backend answers in real time sets the system clock, so
    /// its frames cannot outrun an answer that is on its way.
    /// </summary>
    public TimeProvider? AccountCallClock { get; set; }

    /// <summary>
    /// Creates an account with a free user name: checks the name, creates (and so signs in) the
    /// user, then claims the name and writes the profile in one update. Each step gives up at the
    /// deadline, reporting <see cref="NoConnectionMessage"/>; a claim not acknowledged by then is
    /// withdrawn, and the account stays signed in without a name, as after a refused claim.
    /// </summary>
    public void UserCreateProfile(IAuthProvider provider, Action<bool, string?> action, TaskScheduler? scheduler = null)
    {
        var scheduled = Completion.Resolve(scheduler);
        var log = Log;
        var username = provider.accountUsername();
        var deadline = StartDeadline();
        void Report(bool success, string? message)
        {
            deadline.Dispose();
            action(success, message);
        }
        string Failure() => deadline.IsCancellationRequested ? NoConnectionMessage : NotCreatedMessage;

        AccountUIDForUsername(username, deadline.Token, (found, uid) =>
        {
            if (!found)
            {
                log.LogWarning("CREATING AN ACCOUNT FAILED");
                Report(false, NoConnectionMessage);
                return;
            }
            if (uid is not null)
            {
                Report(false, UsernameTakenMessage);
                return;
            }
            provider.userCreate(Auth, (created, newUser) =>
            {
                if (!created || newUser is null)
                {
                    Report(false, Failure());
                    return;
                }
                ModelDatabase.Start(() => Root.UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    [$"{BackendPaths.username_user}/{username}"] = newUser.UserId,
                    [$"{BackendPaths.users}/{newUser.UserId}/username"] = username,
                    [$"{BackendPaths.users}/{newUser.UserId}/email"] = provider.accountEmail(),
                }, deadline.Token)).Then(written =>
                {
                    if (!written)
                    {
                        log.LogWarning("The account {UserId} was made, but its user name could not be claimed: it is signed in without one", newUser.UserId);
                    }
                    Report(written, written ? null : Failure());
                }, scheduled);
            }, deadline.Token);
        }, scheduled);
    }

    /// <summary>
    /// Signs in; an address that fails the e-mail check fails at once, without asking the service.
    /// A sign-in that succeeds records the device's push token for the user. One that finds no
    /// answer by the deadline fails with the service unavailable.
    /// </summary>
    public void userSignIn(IAuthProvider provider, Action<bool> action, TaskScheduler? scheduler = null) =>
        userSignIn(provider, (bool success, string? _) => action(success), scheduler);

    /// <summary>
    /// Signs in as above; a refusal comes with a message when its cause may be told: no connection,
    /// too many attempts. A wrong password or an unknown address has none, so that neither tells
    /// whether the address has an account.
    /// </summary>
    public void userSignIn(IAuthProvider provider, Action<bool, string?> action, TaskScheduler? scheduler = null)
    {
        if (!InputValidator.Instance.IsValidEmail(provider.accountEmail()))
        {
            action(false, null);
            return;
        }
        var deadline = StartDeadline();
        var signIn = Auth.SignInAsync(provider.credential(), deadline.Token);
        signIn.Then((bool success, AuthUser? _) =>
        {
            deadline.Dispose();
            if (success)
            {
                AttachTokenHandler();
            }

            action(success, success ? null : SignInRefusal(signIn.Exception?.InnerException));
        }, scheduler);
    }

    private static string? SignInRefusal(Exception? failure) => (failure as AuthException)?.Code switch
    {
        AuthErrorCode.Unavailable => NoConnectionMessage,
        AuthErrorCode.TooManyAttempts => TooManyAttemptsMessage,
        _ => null,
    };

    /// <summary>Asks the service to mail a password-reset code to the address; fails when it does not answer by the deadline.</summary>
    public void userResetPassword(string emailAddress, Action<bool> action, TaskScheduler? scheduler = null)
    {
        var deadline = StartDeadline();
        Auth.SendPasswordResetAsync(emailAddress, deadline.Token).Then(sent =>
        {
            deadline.Dispose();
            action(sent);
        }, scheduler);
    }

    /// <summary>Mails the signed-in user a verification code; the outcome is logged.</summary>
    public void userVerifyWithEmail(TaskScheduler? scheduler = null)
    {
        if (Auth.CurrentUser is null)
        {
            return;
        }

        LogOutcome(Auth.SendVerificationEmailAsync(), nameof(userVerifyWithEmail), "Email sent successfully.", scheduler);
    }

    public void userUpdateEmail(string userEmail, TaskScheduler? scheduler = null)
    {
        if (user is not null)
        {
            LogOutcome(Auth.UpdateEmailAsync(userEmail), nameof(userUpdateEmail), "User email updated successfully.", scheduler);
        }
    }

    public void userUpdatePassword(string password, TaskScheduler? scheduler = null)
    {
        if (user is not null)
        {
            LogOutcome(Auth.UpdatePasswordAsync(password), nameof(userUpdatePassword), "Password updated successfully.", scheduler);
        }
    }

    public void userUpdateProfile(string? displayName, string? photoURL, TaskScheduler? scheduler = null)
    {
        if (user is not null)
        {
            LogOutcome(Auth.UpdateProfileAsync(displayName, photoURL), nameof(userUpdateProfile), "User profile updated successfully.", scheduler);
        }
    }

    private static ILogger Log => EngineHost.Current.Log;

    /// <summary>A token cancelled once <see cref="AccountCallDeadline"/> has passed on <see cref="AccountCallClock"/>; the call disposes it when it ends.</summary>
    private CancellationTokenSource StartDeadline() =>
        new(AccountCallDeadline, AccountCallClock ?? EngineHost.CurrentOrNull?.Clock.TimeProvider ?? TimeProvider.System);

    private static void LogOutcome(Task request, string operation, string success, TaskScheduler? scheduler)
    {
        var log = Log;
        request.Then(done =>
        {
            if (done)
            {
                log.LogInformation("{Success}", success);
            }
            else
            {
                log.LogError("{Operation} failed: {Reason}", operation, request.Exception?.InnerException?.Message ?? "cancelled");
            }
        }, scheduler);
    }
}
