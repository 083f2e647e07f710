using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Keeps the content area clear of the navigation bar while it shows, and of the side menu while it
/// stays open beside the screens in landscape.
/// </summary>
public sealed class ContentFrame : Component, ILayoutController
{
    public SceneObject? navBar;
    public SceneObject? menu;
    public float barHeight;
    public float menuWidth;

    public void ApplyLayout()
    {
        var menuInset = UINavigationController.Landscape && menu is { ActiveSelf: true } ? menuWidth : 0;
        var barInset = navBar is { ActiveSelf: true } ? barHeight : 0;
        SceneObject.Stretch(menuInset, barInset, 0, 0);
        if (navBar is not null)
        {
            navBar.Size = navBar.Size with { X = -menuInset };
            navBar.LocalPosition = navBar.LocalPosition with { X = menuInset };
        }
    }
}
