using System.Globalization;
using Brassel.Tavik.Core.iBeacon;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The signed-in user's profile: their picture, name, user name and e-mail address, Mingle's
/// scanning switched on or off, and signing out. The menu refreshes it with the current account.
/// </summary>
public sealed class ProfileViewController : UIViewController
{
    public const string Title = "PROFILE";
    public const string NoNameGiven = "<NO NAME GIVEN>";
    public const string EnableMingle = "ENABLE MINGLE";
    public const string DisableMingle = "DISABLE MINGLE";
    public const string SignOutQuestion = "WOULD YOU LIKE TO SIGN OUT?";
    public const string UnsentSignOutQuestion = "YOU HAVE CHANGES THAT HAVE NOT BEEN SENT. SIGN OUT ANYWAY?";
    public const string MingleOnTitle = "MINGLE";
    public const string MingleOnDetails = "Nearby users can Mingle with you from the Friends screen.\nHave them tap their device to yours.";

    public Label? UsernameText;
    public Label? FullnameText;
    public Label? EmailText;
    public Label? BeaconButtonText;
    public Button? BeaconButton;
    public Button? SignOutButton;
    public SceneObject? PicturePlaceholder;
    public Label? InitialsText;
    public Image? PictureImage;

    private string _pictureURL = "";
    private string? _shownPictureURL;
    // The picture request whose answer is awaited; an answer to any other is ignored.
    private object? _pictureRequest;

    /// <summary>Makes the screen from the library, pushing it when asked.</summary>
    public static ProfileViewController? Load(bool present) =>
        ScreenLibrary.LoadPushing<ProfileViewController>(nameof(ProfileViewController), present);

    /// <summary>Shows <paramref name="account"/>'s profile; a full name that is empty or absent shows as <see cref="NoNameGiven"/>.</summary>
    public void Refresh(Account account)
    {
        if (FullnameText is not null)
        {
            FullnameText.Text = string.IsNullOrEmpty(account.fullName) ? NoNameGiven : account.fullName;
        }

        if (UsernameText is not null)
        {
            UsernameText.Text = account.username ?? "";
        }

        if (EmailText is not null)
        {
            EmailText.Text = account.email ?? "";
        }

        if (InitialsText is not null)
        {
            InitialsText.Text = Initials(account);
        }

        if (account.imageURL != _pictureURL)
        {
            _pictureURL = account.imageURL;
            LoadPicture();
        }
    }

    public override void ViewWillAppear()
    {
        base.ViewWillAppear();
        NavigationController?.navBar?.Clear(Title);
        // A picture whose answer was dropped when the screen last went is asked for again.
        if (_pictureURL.Length > 0 && _pictureRequest is null && _shownPictureURL != _pictureURL)
        {
            LoadPicture();
        }
    }

    public override void ViewDidAppear()
    {
        base.ViewDidAppear();
        NavigationController?.navBar?.ShowBottomNavController(false);
        var beacons = TavikApplication.Instance?.BeaconManager;
        SetBeaconCaption(beacons?.IsModeReady(BroadcastMode.Client) == true ? DisableMingle : EnableMingle);
        BeaconButton?.SceneObject.SetActive(BeaconManager.IsSupported());
    }

    /// <summary>Bound to the Mingle button: switches scanning off when it runs, else on (with the user's permission).</summary>
    public void BeaconSelected()
    {
        var app = TavikApplication.Instance;
        if (app?.BeaconManager is not { } beacons)
        {
            return;
        }

        if (beacons.IsModeReady(BroadcastMode.Client))
        {
            SetBeaconCaption(EnableMingle);
            Host.Preferences.SetInt(TavikPreferences.MingleEnrolled, 0);
            beacons.StopPeripheral();
        }
        else if (BeaconManager.HasLocationPermission())
        {
            if (app.invitationManager is { } invitations)
            {
                beacons.OnRedeemableFound += invitations.friendMinglePrompt;
            }

            Host.Preferences.SetInt(TavikPreferences.MingleEnrolled, 1);
            SetBeaconCaption(DisableMingle);
            beacons.StartPeripheral();
            if (DialogController.Load(false) is { } dialog)
            {
                dialog.PrepareWithTitle(MingleOnTitle, MingleOnDetails);
                dialog.AddAction("GREAT!", null);
                dialog.Present();
            }
        }
        else
        {
            BeaconManager.LocationPrompt(null);
        }
    }

    /// <summary>
    /// Bound to SIGN OUT: asks first, saying so when changes made here have not been sent, as the
    /// sign-out drops them; "SIGN OUT" signs out through the application root, whose handling of
    /// the reported sign-out stops Mingle's modes and brings back the introduction.
    /// </summary>
    public void SignOutPressed()
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        var unsent = TavikApplication.Instance?.backendManager?.unsentChanges ?? 0;
        dialog.PrepareWithTitle(unsent > 0 ? UnsentSignOutQuestion : SignOutQuestion, null);
        dialog.AddAction("CANCEL", null);
        dialog.AddAction("SIGN OUT", () => TavikApplication.Instance?.signOut());
        dialog.Present();
    }

    protected override void DropListeners() => _pictureRequest = null;

    private void SetBeaconCaption(string caption)
    {
        if (BeaconButtonText is not null)
        {
            BeaconButtonText.Text = caption;
        }
    }

    /// <summary>Shows the initials until the picture of <see cref="_pictureURL"/> has loaded through the image store.</summary>
    private void LoadPicture()
    {
        ShowPicture(null, null);
        _pictureRequest = null;
        if (_pictureURL.Length == 0 || TavikApplication.Instance?.currentImageStore is not { } store)
        {
            return;
        }

        var url = _pictureURL;
        var request = _pictureRequest = new object();
        store.LoadTexture(url, (loaded, texture) =>
        {
            if (request != _pictureRequest || !Exists)
            {
                return;
            }

            _pictureRequest = null;
            if (loaded && texture is not null)
            {
                ShowPicture(texture, url);
            }
        });
    }

    private void ShowPicture(Texture? texture, string? url)
    {
        _shownPictureURL = url;
        if (PictureImage is not null)
        {
            PictureImage.Texture = texture;
            PictureImage.SceneObject.SetActive(texture is not null);
        }

        PicturePlaceholder?.SetActive(texture is null);
    }

    /// <summary>The first letters of the first and last words of the full name, else the user name's first letter.</summary>
    private static string Initials(Account account)
    {
        var words = (string.IsNullOrWhiteSpace(account.fullName) ? account.username ?? "" : account.fullName)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] picked = words.Length switch
        {
            0 => [],
            1 => [words[0]],
            _ => [words[0], words[^1]],
        };
        return string.Concat(picked.Select(word => StringInfo.GetNextTextElement(word).ToUpperInvariant()));
    }
}
