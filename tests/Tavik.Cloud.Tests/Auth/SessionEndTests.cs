/*
 * Signs a phone in, ends its session from elsewhere and checks that the phone notices. EndAsync
 * picks the way of ending by the text in the test's data, and each way runs both in process and
 * over a server. The user listen has to be established first, because its cancellation is part of
 * what is checked.
 */
using MimeKit;
using Tavik.Backend.Auth;
using Tavik.Backend.Auth.Mail;

namespace Tavik.Cloud.Tests.Auth;

/// <summary>
/// A session ended elsewhere signs its device out at once, without waiting for the next refresh,
/// in process and over a server's socket alike; the clock never moves.
/// </summary>
public sealed class SessionEndTests
{
    private const string Email = "ana@example.org";

    [Theory]
    [InlineData(false, "changing the password on another device")]
    [InlineData(false, "resetting the password")]
    [InlineData(false, "the operator disabling the account")]
    [InlineData(true, "changing the password on another device")]
    [InlineData(true, "resetting the password")]
    [InlineData(true, "the operator disabling the account")]
    public void A_session_ended_elsewhere_signs_its_device_out_at_once_and_its_listens_end(bool overServer, string ending) => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        var (phone, userId) = await backend.SignedInAsync("phone", "ana");
        var states = new StateLog(phone.Auth);
        // Listened to as the user, so the connection acts with the session's token.
        var seasons = EventLog.Value(phone.Database.GetReference($"users_seasons/{userId}"));
        // The first value shows that the listen was accepted, so the second line must come from
        // the ending.
        await seasons.WaitForCount(1);

        await EndAsync(backend, ending);
        await Task.WhenAll(states.WaitForCount(1), seasons.WaitForCount(2));

        Assert.Equal(["out"], states.Lines);
        Assert.Null(phone.Auth.CurrentUser);
        Assert.False(File.Exists(Path.Combine(backend.DeviceFolder("phone"), "auth-session.json")));
        // The last line is checked, as the refusal must be what closes the listen.
        Assert.Equal("error PermissionDenied", seasons.Lines[^1]);
    });

    private static async Task EndAsync(ServicesBackend backend, string ending)
    {
        switch (ending)
        {
            case "changing the password on another device":
                // A second session of the same account; changing the password there must end the
                // phone's.
                var (tablet, _) = await backend.SignedInAsync("tablet", "ana");
                await tablet.Auth.UpdatePasswordAsync("newpass1");
                break;
            case "resetting the password":
                var stranger = backend.Device("stranger");
                await stranger.Auth.SendPasswordResetAsync(Email);
                // Single also requires that exactly one mail was sent; its header carries the code
                // for the reset.
                var mail = MimeMessage.Load(Assert.Single(Directory.GetFiles(Path.Combine(backend.DataFolder, AuthService.OutboxFolderName), "*.eml")));
                await stranger.Auth.ResetPasswordAsync(mail.Headers[MailHeaders.Code]!, "newpass1");
                break;
            case "the operator disabling the account":
                // A synchronous call, run on the thread pool to keep the pump free.
                await Task.Run(() => backend.Backend.Auth.DisableAccount(Email));
                break;
            default:
                // A label in the test data without a case here fails loudly rather than ending
                // nothing.
                throw new ArgumentException($"Unknown ending '{ending}'.");
        }
    }
}
