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

    private AuthClient Auth => auth ?? throw new InvalidOperationException("The backend manager has not been prepared.");

    /// <summary>
    /// Creates an account with a free user name: checks the name, creates (and so signs in) the
    /// user, then claims the name and writes the profile in one update.
    /// </summary>
    public void UserCreateProfile(IAuthProvider provider, Action<bool, string?> action, TaskScheduler? scheduler = null)
    {
        var scheduled = Completion.Resolve(scheduler);
        var log = Log;
        var username = provider.accountUsername();
        AccountUIDForUsername(username, (found, uid) =>
        {
            if (!found)
            {
                log.LogWarning("CREATING AN ACCOUNT FAILED");
                action(false, NoConnectionMessage);
                return;
            }
            if (uid is not null)
            {
                action(false, UsernameTakenMessage);
                return;
            }
            provider.userCreate(Auth, (created, newUser) =>
            {
                if (!created || newUser is null)
                {
                    action(false, NotCreatedMessage);
                    return;
                }
                ModelDatabase.Start(() => Root.UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    [$"{BackendPaths.username_user}/{username}"] = newUser.UserId,
                    [$"{BackendPaths.users}/{newUser.UserId}/username"] = username,
                    [$"{BackendPaths.users}/{newUser.UserId}/email"] = provider.accountEmail(),
                })).Then(written => action(written, written ? null : NotCreatedMessage), scheduled);
            });
        }, scheduled);
    }

    /// <summary>
    /// Signs in; an address that fails the e-mail check fails at once, without asking the service.
    /// A sign-in that succeeds records the device's push token for the user.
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
        var signIn = Auth.SignInAsync(provider.credential());
        signIn.Then((bool success, AuthUser? _) =>
        {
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

    /// <summary>Asks the service to mail a password-reset code to the address.</summary>
    public void userResetPassword(string emailAddress, Action<bool> action, TaskScheduler? scheduler = null) =>
        Auth.SendPasswordResetAsync(emailAddress).Then(action, scheduler);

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
