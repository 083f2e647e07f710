using Tavik.Engine.Device;
using Tavik.Engine.Scene;

/// <summary>
/// Decides the first screen and swaps the screen sets when the user signs in or out. The sign-in
/// and sign-out handlers only set flags; the screens change in the next frame, on the main thread.
/// </summary>
public sealed class ScreenController : Component
{
    public SceneObject? SplashScreen;
    public SceneObject? AppScreen;
    public bool preparedLogin;
    public bool preparedLogout;

    protected override void Start()
    {
        UINavigationController.Instance = AppScreen?.GetComponent<UINavigationController>();
        var backend = TavikApplication.Instance?.backendManager;
        if (backend is null)
        {
            return;
        }

        backend.eventLoggedIn += () => preparedLogin = true;
        backend.eventLoggedOut += () => preparedLogout = true;
        backend.Prepare();
        Host.Clock.TargetFrameRate = 60;
        if (UINavigationController.Landscape)
        {
            Host.Device.Orientation = ScreenOrientation.LandscapeLeft;
        }
    }

    protected override void Update()
    {
        var navigation = UINavigationController.Instance;
        if (navigation is null)
        {
            return;
        }

        var switching = preparedLogin || preparedLogout;

        if (preparedLogin)
        {
            navigation.navBar?.SceneObject.SetActive(true);
            navigation.RemoveCurrentViewController(true);
            if (SeasonsViewController.Load(false) is { } seasons)
            {
                navigation.Push(seasons);
            }

            preparedLogin = false;
            if (UINavigationController.Landscape)
            {
                // Only the menu button: the left caption stays for the screens' own use.
                navigation.navBar?.menuButton?.SetActive(false);
                MenuViewController.Instance?.ForceOpen();
            }

            WorkflowTrial.StartPending();
        }
        if (preparedLogout)
        {
            navigation.navBar?.SceneObject.SetActive(false);
            DropStackedScreens(navigation);
            if (FirstRunController.Load(false) is { } firstRun)
            {
                navigation.Present(firstRun, true);
            }

            preparedLogout = false;
            // A session the backend ended took changes made here with it: the user hears how many.
            if (TavikApplication.Instance?.backendManager?.TakeDroppedChanges() is > 0 and var dropped)
            {
                MessageDialog.Show(BackendManager.SessionEndedTitle, BackendManager.NotSentDetails(dropped));
            }
            if (UINavigationController.Landscape)
            {
                MenuViewController.Instance?.ForceClose();
            }
        }
        // An outdated build stays on the must-update screen whatever the session does.
        if (switching && TavikApplication.Instance is { MustUpdate: true } app)
        {
            app.ShowMustUpdate();
        }
    }

    /// <summary>
    /// Destroys the signed-in screens hidden under the current one, so that nothing of one user's
    /// session can be navigated back to after the next user signs in.
    /// </summary>
    private static void DropStackedScreens(UINavigationController navigation)
    {
        foreach (var stacked in navigation.viewStack)
        {
            if (stacked.Exists && stacked != navigation.CurrentViewController)
            {
                stacked.SceneObject.Destroy();
            }
        }

        navigation.viewStack.Clear();
    }
}
