using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Data;

/// <summary>The device's push registration token, recorded for the signed-in user, and the messages the backend sends.</summary>
public sealed partial class BackendManager
{
    /// <summary>Records a token the push service hands over, while the service's user is the one this manager reported.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        var log = Log;
        log.LogInformation("Received Registration Token: {Token}", token.Token);
        if (auth?.CurrentUser is not { } current || current.UserId != user?.UserId)
        {
            return;
        }

        log.LogInformation("TEST: updating user registration token");
        userUpdateRegistrationToken(token.Token, success =>
        {
            if (success)
            {
                log.LogInformation("TEST: updating user registration token was successful");
            }
        });
    }

    /// <summary>Writes the device's entry under the signed-in user; the action gets true once the write has finished, whatever its outcome.</summary>
    public void userUpdateRegistrationToken(string token, Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (auth?.CurrentUser?.UserId is not { } uid)
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => Root.Child(BackendPaths.users_devices).Child(uid).Child(token).SetValueAsync(true)).Then(_ => action(true), scheduler);
    }

    /// <summary>
    /// Logs a message from the backend with its data. Nothing subscribes it and nothing follows
    /// from it: requests reach the screens through the account's listeners.
    /// </summary>
    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var log = Log;
        log.LogInformation("Received a new message from: {Title}", e.Title);
        foreach (var (key, value) in e.Data)
        {
            log.LogInformation("  {Key}: {Value}", key, value);
        }
    }

    /// <summary>Hands the device's tokens to <see cref="OnTokenReceived"/> from now on; each sign-in through the sign-in screen attaches it once more.</summary>
    private void AttachTokenHandler()
    {
        if (CloudDefaults.Push is { } push)
        {
            push.TokenReceived += OnTokenReceived;
        }
    }
}
