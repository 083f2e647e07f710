/*
 * Lays the screen out once, from the canvas size at build time, and returns its controller with
 * the label fields filled. Build makes the background, a centred column, the row of tiles and the
 * two labels; Tile makes one suit's button. A tap goes from the tile's press overlay to its
 * button, whose onTapped is one of the controller's suit methods. Those end in ChangeSuit, which
 * moves the selection and rewrites the two labels.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the focus step: four suit tiles, the suit's white glyph and name on its colour, in a row on
/// a wide screen and two by two on a phone; under them the chosen suit's title and what it stands for.
/// </summary>
public static class WizardFocusTemplate
{
    public const string PromptTitle = "Choose your focus suit";
    public const string PromptDescription = "Your focus suit is what your character is naturally good at. Pick the suit of the challenge card your storyteller gave you.";
    /// <summary>
    /// Used both for the gaps in the flow and in the tile width sum; the two must agree or the last
    /// tile of a line no longer fits.
    /// </summary>
    private const float Spacing = 14;

    public static WizardFocusViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<WizardFocusViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Panel(root, "Background", Theme.Colors.Background, Vector2.Zero).SceneObject.Stretch();

        var phone = host.CanvasSize.X < 600;
        // At most 640 wide, and on narrower canvases 16 is left free on each side.
        var width = MathF.Min(640, host.CanvasSize.X - 32);
        var column = Controls.Object(root, "Column", Vector2.Zero);
        // The height starts at 0 and grows with the content; y runs downwards, so -20 lifts the
        // column a little above the middle.
        column.PlaceCentre(width, 0, -20);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.SizeToContent = true;
        layout.Spacing = 12;

        var perLine = phone ? 2 : 4;
        // Takes the gaps off before dividing. A canvas 800 wide gives (640 - 42) / 4 = 149.5; one
        // 390 wide gives (358 - 14) / 2 = 172.
        var tileWidth = (width - Spacing * (perLine - 1)) / perLine;
        var tiles = Controls.Object(column, "Suits", Vector2.Zero);
        var flow = tiles.AddComponent<FlowLayout>();
        flow.SizeToContent = true;
        flow.Spacing = Spacing;
        flow.LineSpacing = Spacing;
        flow.PaddingBottom = 14;
        var size = new Vector2(tileWidth, phone ? 132 : 164);
        // Each handler receives the tapped button itself, which ChangeSuit keeps so that it can
        // deselect it when another suit is picked.
        Tile(tiles, Suit.Stones, size).onTapped = screen.StonesSelected;
        Tile(tiles, Suit.Gales, size).onTapped = screen.GalesSelected;
        Tile(tiles, Suit.Flames, size).onTapped = screen.FlamesSelected;
        Tile(tiles, Suit.Brooks, size).onTapped = screen.BrooksSelected;

        // Both labels hold the prompt only until the first pick.
        var title = TemplateKit.Paragraph(column, "TitleLabel", PromptTitle, Theme.Type.Title, bold: true, HorizontalAlignment.Center);
        title.Color = Theme.Colors.Text;
        screen.titleLabel = title;
        var description = TemplateKit.Paragraph(column, "DescriptionLabel", PromptDescription, Theme.Type.Body + 1, alignment: HorizontalAlignment.Center);
        description.LineSpacing = 1.45f;
        description.Color = Theme.Colors.TextMuted;
        screen.descriptionLabel = description;
        return screen;
    }

    /// <summary>One suit's button: its glyph over its name on its colour; selected, a dark ring and a tick.</summary>
    private static QualityActionController Tile(SceneObject parent, Suit suit, Vector2 size)
    {
        var look = SuitActions.For(suit, parent.Host.Log);
        var panel = Controls.Panel(parent, suit + "Suit", look.baseColor, size, Theme.Spacing.CornerRadius * 1.4f);
        var node = panel.SceneObject;
        var button = node.AddComponent<QualityActionController>();
        button.backgroundImage = panel;

        // Sizes and offsets are shares of the tile's height, so both layouts keep their
        // proportions: at 164 the glyph spans about 26 to 95 from the top and the caption about
        // 120 to 144.
        var glyphSize = size.Y * 0.42f;
        var glyph = Controls.Image(node, "Icon", null, new Vector2(glyphSize, glyphSize));
        glyph.RaycastTarget = false;
        glyph.SceneObject.AnchorMin = glyph.SceneObject.AnchorMax = new Vector2(0.5f, 0);
        glyph.SceneObject.Pivot = new Vector2(0.5f, 0);
        glyph.SceneObject.LocalPosition = new Vector3(0, size.Y * 0.16f, 0);
        button.iconImage = glyph;

        var caption = Controls.Label(node, "Caption", "", Theme.Type.Body, bold: true);
        caption.SceneObject.AnchorMin = new Vector2(0, 1);
        caption.SceneObject.AnchorMax = new Vector2(1, 1);
        caption.SceneObject.Pivot = new Vector2(0.5f, 1);
        // The anchors span the tile's full width and Size adds to that span, so 0 means exactly as
        // wide as the tile.
        caption.SceneObject.Size = new Vector2(0, 24);
        caption.SceneObject.LocalPosition = new Vector3(0, -size.Y * 0.12f, 0);
        caption.HorizontalAlignment = HorizontalAlignment.Center;
        caption.Wrap = false;
        button.titleLabel = caption;

        // A clear fill leaves only the border visible. The tick and its mark are children of the
        // ring, so switching its object off hides them too.
        var ring = Controls.Panel(node, "Selected", Color.Clear, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        ring.SceneObject.Stretch();
        ring.BorderWidth = 4;
        ring.BorderColor = Theme.Colors.Text;
        ring.RaycastTarget = false;
        // A radius of 13, half the side, makes the square a circle.
        var tick = Controls.Panel(ring.SceneObject, "Tick", Theme.Colors.Text, new Vector2(26, 26), 13);
        tick.SceneObject.AnchorMin = tick.SceneObject.AnchorMax = new Vector2(1, 0);
        tick.SceneObject.Pivot = new Vector2(1, 0);
        tick.SceneObject.LocalPosition = new Vector3(-8, 8, 0);
        tick.RaycastTarget = false;
        var mark = Controls.Image(tick.SceneObject, "Mark", MarkIcons.Tick, new Vector2(18, 18));
        mark.SceneObject.PlaceCentre(18, 18);
        mark.RaycastTarget = false;
        button.selectedImage = ring;

        // Comes after the image and label fields are assigned, so the button has its parts when it
        // gets the suit's look.
        button.SetActionData(look);
        QualityRowTemplate.PressOverlay(node, Theme.Spacing.CornerRadius * 1.4f).Clicked += button.Tapped;
        return button;
    }
}
