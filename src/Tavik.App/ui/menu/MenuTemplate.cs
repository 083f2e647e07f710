/*
 * Assembles the side menu under a given screen object and stores its parts in the
 * MenuViewController it returns. The shade, the sliding panel, the entry template and the
 * template's marker start inactive, while the container holding the controller stays active. A
 * click on an entry goes to MenuButtonCell.ButtonPressed, which does nothing until Refresh has
 * given the cell its MenuButtonInfo.
 */
using Tavik.Engine;
using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Builds the side menu: a dark column with the name on top, the entries, the version at the foot, and the shade that closes it on phones.</summary>
public static class MenuTemplate
{
    public static readonly Color MenuColor = Color.FromHex("#2A1416");
    public const float EntryHeight = 56;
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below MenuColor; above it, the
    /// blend would start from a default Color.
    /// </summary>
    private static readonly Color MarkedColor = Color.Lerp(MenuColor, Color.White, 0.08f);

    public static MenuViewController Build(SceneObject screen, float width)
    {
        // The shade comes first, so the column draws over it.
        var shade = Controls.Shade(screen, "ScreenCloseMenuButton");
        shade.SceneObject.Stretch();
        shade.SceneObject.SetActive(false);

        var container = Controls.Object(screen, "MenuContainer", Vector2.Zero);
        // The two anchors differ only in Y, which pins the container to the left edge over the
        // full height; Size then gives the real width, and its 0 adds nothing to the height.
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
        // Insets run left, top, right, bottom. The rule ends at 60 + 4 = 64, so the list starts 24
        // below it; the version label covers 16 to 36 above the foot, so 48 leaves 12 free.
        list.Stretch(0, 88, 0, 48);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2;
        menu.MenuButtonListContainer = list;

        // A child of the view and not of the list, so the column does not lay it out among the
        // entries.
        menu.MenuButtonTemplate = Entry(view, width);

        var version = Controls.Label(view, "VersionLabel", "", Theme.Type.Caption);
        // With anchor and pivot both at the lower left corner, Y = -16 lifts the label's lower
        // edge 16 above the foot.
        version.SceneObject.AnchorMin = version.SceneObject.AnchorMax = version.SceneObject.Pivot = new Vector2(0, 1);
        version.SceneObject.LocalPosition = new Vector3(28, -16, 0);
        version.SceneObject.Size = new Vector2(width - 56, 20);
        version.Color = Color.Lerp(MenuColor, Color.White, 0.6f);
        menu.VersionLabel = version;
        return menu;
    }

    /// <summary>The template of one entry, kept hidden: a full-width button with its title and, behind it, the marker of the current screen.</summary>
    private static MenuButtonCell Entry(SceneObject parent, float width)
    {
        var button = Controls.Button(parent, "MenuButton", "", new Vector2(width, EntryHeight), MenuColor);
        button.SceneObject.GetComponent<Panel>()!.CornerRadius = 0;
        // The caption keeps its colour: white or grey, as the entry is active or not.
        button.Caption = null;
        var cell = button.SceneObject.AddComponent<MenuButtonCell>();
        cell.MenuButtonButton = button;
        button.Clicked += cell.ButtonPressed;

        var tag = Controls.Object(button.SceneObject, "TagContainer", Vector2.Zero);
        tag.Stretch();
        // Behind the title.
        tag.SetAsFirstSibling();
        cell.TagContainer = tag;
        var selected = Controls.Panel(tag, "Selected", MarkedColor, Vector2.Zero).SceneObject;
        selected.Stretch();
        cell.Selected = selected;
        var top = Controls.Panel(tag, "TagTop", Theme.Colors.Brand, Vector2.Zero).SceneObject;
        // The right inset of width - 6 leaves a strip 6 wide at the left edge. This half covers 0
        // to 28 of the entry's 56 and TagBottom covers 28 to 56.
        top.Stretch(0, 0, width - 6, EntryHeight / 2);
        cell.TagTop = top;
        var bottom = Controls.Panel(tag, "TagBottom", Theme.Colors.Brand, Vector2.Zero).SceneObject;
        bottom.Stretch(0, EntryHeight / 2, width - 6, 0);
        cell.TagBottom = bottom;
        tag.SetActive(false);

        // The button's own label becomes the title; it has to be found before the rename, because
        // the search goes by the name "Label".
        var title = button.SceneObject.FindChild("Label")!.GetComponent<Label>()!;
        title.SceneObject.Name = "Title";
        title.SceneObject.Stretch(28, 0, 16, 0);
        title.HorizontalAlignment = HorizontalAlignment.Left;
        title.FontSize = Theme.Type.Heading;
        cell.Title = title;

        button.SceneObject.SetActive(false);
        return cell;
    }
}
