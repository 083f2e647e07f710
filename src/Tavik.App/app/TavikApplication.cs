using Brassel.Tavik.Core.iBeacon;
using Brassel.Tavik.Core.Settings;
using Brassel.Tavik.UI.Settings;
using Tavik.Engine.Loop;
using Tavik.Data;
using Tavik.Engine.Scene;

/// <summary>
/// The application root on the main scene's root object: the single instance through which screens
/// reach the session's services and the scene's libraries.
/// </summary>
public sealed class TavikApplication : Component
{
    private static readonly HostLocal<TavikApplication> instance = new();

    public string client = BuildSettings.ClientVersion;
    public string storageBucket = BuildSettings.StorageBucket;
    private Account? currentAccount;
    public BackendManager? backendManager;

    /// <summary>Mingle's nearby discovery, for the root's life.</summary>
    public BeaconManager? BeaconManager { get; private set; }

    private InvitationManager? _invitationManager;
    public TavikRemoteConfig? RemoteConfig;
    public UIViewControllerLibrary? uiViewControllerLibrary;

    /// <summary>The story and challenge cards with their pictures.</summary>
    public CardLibrary? CardLibrary { get; private set; }

    /// <summary>The camera's card recognition, which the card step starts and stops.</summary>
    public TavikARSession? ARSession { get; private set; }

    /// <summary>
    /// The registered instance of this host. Setting it stores the value only while no live instance
    /// is registered; a destroyed one counts as none.
    /// </summary>
    public static TavikApplication? Instance
    {
        get => instance.Value is { } app && app.SceneObject.Exists ? app : null;
        set
        {
            if (Instance is null)
            {
                instance.Value = value;
            }
        }
    }

    /// <summary>The signed-in user, from a reported sign-in until the next reported sign-out.</summary>
    public Account? CurrentAccount => currentAccount;

    public UIViewControllerLibrary? UIViewControllerLibrary => uiViewControllerLibrary;

    /// <summary>The client of the invitation and redeemable functions.</summary>
    public InvitationManager? invitationManager
    {
        get => _invitationManager;
        set => _invitationManager = value;
    }

    /// <summary>The remote pictures of the session; replaced by a fresh one at every sign-out.</summary>
    public UIImageStore? currentImageStore { get; set; }

    /// <summary>Creates the session's services, unless another application root already runs.</summary>
    protected override void Awake()
    {
        if (!VerifySingletonness())
        {
            return;
        }

        backendManager = new BackendManager();
        // Subscribed before the screen logic, so the account is in place when the screens switch.
        backendManager.eventLoggedIn += () => currentAccount = backendManager.user is { } user ? new Account(user.UserId) : null;
        backendManager.eventLoggedOut += () => currentAccount = null;
        // The notes the user read or wrote leave the device with them.
        backendManager.eventLoggedOut += () => TavikPreferences.ForgetNoteCopies(Host.Preferences);
        var beacons = BeaconManager = SceneObject.AddComponent<BeaconManager>();
        // However the session ends, Mingle no longer advertises or answers for the user who left.
        backendManager.eventLoggedOut += () =>
        {
            beacons.StopService();
            beacons.StopPeripheral();
        };
        RemoteConfig = new TavikRemoteConfig(CloudDefaults.RemoteConfig);
        invitationManager = new InvitationManager();
        currentImageStore = new UIImageStore(storageBucket, -1);
        CardLibrary = new CardLibrary(Host.Log);
        ARSession = SceneObject.AddComponent<TavikARSession>();
    }

    /// <summary>Registers this instance, or destroys this object when another live instance is registered.</summary>
    public bool VerifySingletonness()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy();
            return false;
        }
        Instance = this;
        return true;
    }

    /// <summary>Creates an account with its user name; the action gets the outcome and the message to show.</summary>
    public void userCreate(IAuthProvider provider, Action<bool, string?> action) => backendManager?.UserCreateProfile(provider, action);

    public void userSignIn(IAuthProvider provider, Action<bool> action) => backendManager?.userSignIn(provider, action);

    /// <summary>
    /// Signs out and forgets the user's pictures, memory and disk, for a fresh store; the reported
    /// sign-out then clears the account and brings back the introduction.
    /// </summary>
    public void signOut()
    {
        backendManager?.userSignOut();
        currentImageStore?.Empty();
        currentImageStore = new UIImageStore(storageBucket, -1);
    }

    /// <summary>Whether this build's client version is in the remote comma-separated list of allowed clients.</summary>
    public bool ValidateClient()
    {
        var allowed = RemoteConfig?.StringForKey(TavikRemoteConfig.allowed_clients) ?? "";
        return allowed.Split(',').Any(piece => string.Equals(piece, client, StringComparison.Ordinal));
    }

    /// <summary>True once this build was found outdated: the must-update screen is a dead end for the rest of the run.</summary>
    public bool MustUpdate { get; private set; }

    /// <summary>
    /// Replaces whatever shows by the must-update screen, with the bar hidden and the menu closed.
    /// Found before the screens are up, it waits for them: the screen controller shows it after it
    /// has put up the first screen.
    /// </summary>
    public void ShowMustUpdate()
    {
        MustUpdate = true;
        if (UINavigationController.Instance is not { } navigation)
        {
            return;
        }

        navigation.navBar?.SceneObject.SetActive(false);
        if (navigation.CurrentViewController is not MustUpdateViewController && MustUpdateViewController.Load(false) is { } mustUpdate)
        {
            navigation.Present(mustUpdate, true);
        }

        MenuViewController.Instance?.ForceClose();
    }

    /// <summary>Opens the rules list, read once per run; after a failed read the list is empty.</summary>
    public void DisplayRules() => backendManager?.GetRules((_, rules) =>
    {
        var navigation = UINavigationController.Instance;
        if (navigation?.navBar is { } bar)
        {
            if (bar.middleLabel is not null)
            {
                bar.middleLabel.Text = "RULES";
            }

            if (bar.rightButtonLabel is not null)
            {
                bar.rightButtonLabel.Text = "PDF";
            }

            bar.rightButtonAction = () => LinkOpener.Open(Host, RemoteConfig?.StringForKey(TavikRemoteConfig.rules_pdf_url) ?? "");
        }
        if (QualityListViewController.Load(false) is { } list)
        {
            list.NavigationController?.Push(list);
            list.Refresh(rules ?? []);
        }
    });
}
