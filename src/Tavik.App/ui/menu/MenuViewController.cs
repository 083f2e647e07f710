using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

/// <summary>
/// The side menu in the navigation controller's menu container. On phones it slides over the
/// screens behind a shade and closes after each choice; in landscape it stays open beside them.
/// </summary>
public sealed class MenuViewController : UIViewController
{
    private static readonly HostLocal<MenuViewController> instance = new();

    public SceneObject? MenuViewContainer;
    public SceneObject? MenuSlideContainer;
    public SceneObject? MenuButtonListContainer;
    public SceneObject? ScreenCloseMenuButton;
    public bool permissionNeeded;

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

    /// <summary>Bound to the shade behind the open menu.</summary>
    public void ShadowButtonPressed() => Close();

    /// <summary>Shows the menu alone, without its shade.</summary>
    public void ForceOpen() => MenuSlideContainer?.SetActive(true);

    /// <summary>Hides the menu alone.</summary>
    public void ForceClose() => MenuSlideContainer?.SetActive(false);

    /// <summary>Closes the menu after a choice; in landscape it stays open.</summary>
    public void Close()
    {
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
    }
}
