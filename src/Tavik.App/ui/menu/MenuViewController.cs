using Tavik.Engine.Loop;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The side menu in the navigation controller's menu container: the seasons, the playsets, the
/// learn screen, friends, the profile and the shop. On phones it slides over the screens behind a
/// shade and closes after each choice; in landscape it stays open beside them. The entry of the
/// current screen carries a marker.
/// </summary>
public sealed partial class MenuViewController : UIViewController
{
    private static readonly HostLocal<MenuViewController> instance = new();

    public MenuButtonCell? MenuButtonTemplate;
    public SceneObject? MenuViewContainer;
    public SceneObject? MenuSlideContainer;
    public SceneObject? MenuButtonListContainer;
    public SceneObject? ScreenCloseMenuButton;
    public Label? VersionLabel;
    public string PublicVersionText = BuildSettings.PublicVersion;
    public bool permissionNeeded;
    private bool started;
    private UIViewController? _marked;

    /// <summary>The menu of this host: the component of the navigation controller's menu container, found on first use.</summary>
    public static MenuViewController? Instance
    {
        get
        {
            if (instance.Value is { Exists: true } menu)
            {
                return menu;
            }

            instance.Value = UINavigationController.Instance?.MenuContainer?.GetComponent<MenuViewController>();
            return instance.Value;
        }
    }

    private bool IsOpen => MenuSlideContainer?.ActiveSelf ?? false;

    private IEnumerable<MenuButtonCell> Cells =>
        MenuButtonListContainer?.Children.Select(child => child.GetComponent<MenuButtonCell>()).OfType<MenuButtonCell>() ?? [];

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        Populate();
    }

    /// <summary>
    /// Other screens change the current one too (a season opened from the list, a sign-in): the
    /// marker follows it, so the entry marked is always the screen shown.
    /// </summary>
    protected override void Update()
    {
        if (UINavigationController.Instance?.CurrentViewController != _marked)
        {
            Refresh();
        }
    }

    /// <summary>Builds the entries, in menu order, and the version label.</summary>
    public void Populate()
    {
        if (MenuButtonTemplate is null || MenuButtonListContainer is null)
        {
            return;
        }

        var current = UINavigationController.Instance?.CurrentViewController;
        foreach (var info in Entries())
        {
            var cell = SceneObject.Instantiate(MenuButtonTemplate, MenuButtonListContainer);
            cell.SceneObject.SetActive(true);
            cell.Refresh(info);
            cell.TagContainer?.SetActive(cell.Shows(current));
        }
        _marked = current;
        if (VersionLabel is not null)
        {
            VersionLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1})", PublicVersionText, BuildSettings.BuildVersion);
        }
    }

    /// <summary>Bound to the shade behind the open menu.</summary>
    public void ShadowButtonPressed() => Close();

    /// <summary>Shows the menu alone, without its shade.</summary>
    public void ForceOpen()
    {
        MenuSlideContainer?.SetActive(true);
        Refresh();
    }

    /// <summary>Hides the menu alone.</summary>
    public void ForceClose() => MenuSlideContainer?.SetActive(false);

    /// <summary>Closes the menu after a choice; in landscape it stays open.</summary>
    public void Close()
    {
        Refresh();
        if (UINavigationController.Landscape)
        {
            return;
        }

        MenuSlideContainer?.SetActive(false);
        ScreenCloseMenuButton?.SetActive(false);
    }

    /// <summary>Opens or closes the menu from the navigation bar's menu button; in landscape it stays as it is.</summary>
    public void Toggle()
    {
        if (UINavigationController.Landscape)
        {
            return;
        }

        var open = !IsOpen;
        MenuSlideContainer?.SetActive(open);
        ScreenCloseMenuButton?.SetActive(open);
        Refresh();
    }

    /// <summary>Marks the entry of the current screen, and only that one.</summary>
    private void Refresh()
    {
        var current = UINavigationController.Instance?.CurrentViewController;
        foreach (var cell in Cells)
        {
            cell.TagContainer?.SetActive(cell.Shows(current));
        }

        _marked = current;
    }
}
