using Tavik.Engine;
using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the side menu: a dark column with the name on top, and the shade that closes it on phones.</summary>
public static class MenuTemplate
{
    public static readonly Color MenuColor = Color.FromHex("#2A1416");

    public static MenuViewController Build(SceneObject screen, float width)
    {
        // The shade comes first, so the column draws over it.
        var shade = Controls.Shade(screen, "ScreenCloseMenuButton");
        shade.SceneObject.Stretch();
        shade.SceneObject.SetActive(false);

        var container = Controls.Object(screen, "MenuContainer", Vector2.Zero);
        container.AnchorMin = Vector2.Zero;
        container.AnchorMax = new Vector2(0, 1);
        container.Pivot = Vector2.Zero;
        container.Size = new Vector2(width, 0);
        var menu = container.AddComponent<MenuViewController>();
        menu.ScreenCloseMenuButton = shade.SceneObject;
        shade.Tapped += menu.ShadowButtonPressed;

        var slide = Controls.Panel(container, "MenuSlideContainer", MenuColor, Vector2.Zero).SceneObject;
        slide.Stretch();
        slide.SetActive(false);
        menu.MenuSlideContainer = slide;

        var view = Controls.Object(slide, "MenuViewContainer", Vector2.Zero);
        view.Stretch(0, 0, 0, 0);
        menu.MenuViewContainer = view;

        var name = Controls.Label(view, "Name", "TAVIK", Theme.Type.Title, bold: true);
        name.SceneObject.PlaceTopLeft(28, 18, width - 56, 36);
        name.Color = Theme.Colors.TextOnBrand;
        var rule = Controls.Panel(view, "Rule", Theme.Colors.Brand, Vector2.Zero).SceneObject;
        rule.PlaceTopLeft(28, 60, 48, 4);

        var list = Controls.Object(view, "MenuButtonListContainer", Vector2.Zero);
        list.Stretch(0, 88, 0, 48);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        menu.MenuButtonListContainer = list;
        return menu;
    }
}
