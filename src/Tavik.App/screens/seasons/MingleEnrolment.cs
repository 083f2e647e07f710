using Brassel.Tavik.Core.iBeacon;
using Tavik.Data;

/// <summary>
/// Asks a user once whether to enable Mingle, adding friends by bringing two devices together, and
/// starts it on every visit of the seasons list while it is enabled. A device without beacons
/// neither asks nor starts it.
/// </summary>
public static class MingleEnrolment
{
    public const string EnableTitle = "ENABLE MINGLE?";
    public const string EnableText = "Mingle is a brand new way to easily add friends to your account.\n\nHow does it work? It's simple! Tap your device to another friend's device that supports mingle, and you're connected!";
    public const string NoThanksCaption = "NO THANKS";
    public const string SureCaption = "WHOA! SURE!";
    public const string NoWorriesTitle = "NO WORRIES!";
    public const string NoWorriesText = "Sounds good! You can always enable Mingle later by visiting your profile and selecting \"Enable Mingle\" at the bottom";

    /// <summary>Runs when the seasons list has appeared: asks a user who never answered, starts Mingle for one who enabled it.</summary>
    public static void Ask(UIViewController screen)
    {
        if (!BeaconManager.IsSupported())
        {
            return;
        }

        var preferences = screen.Host.Preferences;
        if (preferences.HasKey(TavikPreferences.MingleEnrolled))
        {
            if (preferences.GetInt(TavikPreferences.MingleEnrolled) > 0)
            {
                StartWhenPermitted();
            }

            return;
        }

        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(EnableTitle, EnableText);
        dialog.AddAction(NoThanksCaption, () =>
        {
            preferences.SetInt(TavikPreferences.MingleEnrolled, 0);
            if (DialogController.Load(false) is { } worries)
            {
                worries.PrepareWithTitle(NoWorriesTitle, NoWorriesText);
                worries.AddAction("OKAY", null);
                worries.Present();
            }
        });
        dialog.AddAction(SureCaption, () =>
        {
            preferences.SetInt(TavikPreferences.MingleEnrolled, 1);
            StartWhenPermitted();
        });
        dialog.Present();
    }

    private static void StartWhenPermitted()
    {
        if (BeaconManager.HasLocationPermission())
        {
            Start();
        }
        else
        {
            BeaconManager.LocationPrompt(null);
        }
    }

    /// <summary>
    /// Looks for friends' codes nearby and advertises this account's own friend code: the code on
    /// the air already when there is one, so that coming back to the list makes no new code.
    /// </summary>
    private static void Start()
    {
        var app = TavikApplication.Instance;
        if (app?.BeaconManager is not { } beacons || app.CurrentAccount?.UID is not { } me)
        {
            return;
        }

        if (app.invitationManager is { } invitations)
        {
            beacons.OnRedeemableFound += invitations.friendMinglePrompt;
        }

        beacons.StartPeripheral();
        beacons.AdvertiseFriendCode(me);
    }
}
