using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>One entry of the side menu: its button and title, and the marker shown while its screen is the current one.</summary>
public sealed class MenuButtonCell : Component
{
    public Button? MenuButtonButton;
    public Label? Title;
    public SceneObject? TagContainer;
    public SceneObject? TagTop;
    public SceneObject? TagBottom;
    public SceneObject? Selected;
    public Action<MenuButtonInfo>? OnTap;
    public MenuButtonInfo? ButtonInfo;

    /// <summary>Shows the entry: its title, white when active and grey otherwise, and a button that works only when active.</summary>
    public void Refresh(MenuButtonInfo buttonInfo)
    {
        ButtonInfo = buttonInfo;
        if (Title is not null)
        {
            Title.Text = buttonInfo.Title;
            Title.Color = buttonInfo.Active ? Color.White : Theme.Colors.Disabled;
        }

        if (MenuButtonButton is not null)
        {
            MenuButtonButton.Interactable = buttonInfo.Active;
        }

        OnTap = buttonInfo.OnTap;
    }

    /// <summary>Bound to the entry's button; while the menu asks for leave, it asks first.</summary>
    public void ButtonPressed()
    {
        if (ButtonInfo is not { } info)
        {
            return;
        }

        var menu = MenuViewController.Instance;
        if (menu is not { permissionNeeded: true })
        {
            OnTap?.Invoke(info);
            return;
        }
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle("ARE YOU SURE?", null);
        dialog.AddAction("NO", null);
        dialog.AddAction("YES", () =>
        {
            menu.permissionNeeded = false;
            OnTap?.Invoke(info);
        });
        dialog.Present();
    }

    /// <summary>Whether the entry names the class of <paramref name="screen"/>.</summary>
    public bool Shows(UIViewController? screen) =>
        ButtonInfo?.ControllerType is { } type && screen is { Exists: true } && screen.GetType() == type;
}
