using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Layout helpers shared by the screen templates' builders.</summary>
public static class TemplateKit
{
    /// <summary>Pins an object's top-left corner at a point of its parent, with a fixed size.</summary>
    public static SceneObject PlaceTopLeft(this SceneObject node, float x, float y, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(width, height);
        return node;
    }

    /// <summary>Centres an object in its parent with a fixed size.</summary>
    public static SceneObject PlaceCentre(this SceneObject node, float width, float height, float offsetY = 0)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.LocalPosition = new Vector3(0, offsetY, 0);
        node.Size = new Vector2(width, height);
        return node;
    }

    /// <summary>A template's root of the given screen component, full-screen and inactive.</summary>
    public static T ScreenRoot<T>(EngineHost host, string name) where T : UIViewController, new()
    {
        var root = BuiltInResources.TemplateRoot(host, name);
        root.Stretch();
        return root.AddComponent<T>();
    }

    /// <summary>A card-like rounded panel that stacks its children in a column sized to them.</summary>
    public static VerticalLayoutGroup Card(SceneObject parent, string name, float width, Color color, float padding = 24, float spacing = 12)
    {
        var panel = Controls.Panel(parent, name, color, new Vector2(width, 0), Theme.Spacing.CornerRadius * 1.4f);
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.SetPadding(padding);
        column.Spacing = spacing;
        column.SizeToContent = true;
        return column;
    }

    /// <summary>A label that wraps and grows to its text: for texts of unknown length.</summary>
    public static Label Paragraph(SceneObject parent, string name, string text, float size = Theme.Type.Body, bool bold = false, HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var label = Controls.Label(parent, name, text, size, bold);
        label.AutoSize = AutoSize.Height;
        label.Ellipsis = false;
        label.HorizontalAlignment = alignment;
        return label;
    }

    /// <summary>
    /// A fold's body: below its header, a column that scrolls, inset to the header's text, with
    /// room at its end; returns the column, where the fold's rows go.
    /// </summary>
    public static SceneObject FoldList(SceneObject card, string name, float headerHeight, float padding, float spacing = 10, float gap = 12)
    {
        var scroll = Controls.ScrollView(card, name, Vector2.Zero, spacing: spacing);
        scroll.SceneObject.Stretch(padding - 6, headerHeight + gap, padding - 6, 12);
        var content = scroll.Content!;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        column.PaddingLeft = column.PaddingRight = 6;
        column.PaddingBottom = 12;
        return content;
    }

    /// <summary>A white button outlined in the brand's red, with a bold red caption: the lists' "+ ADD" rows.</summary>
    public static Button OutlinedButton(SceneObject parent, string name, string caption, float height, float border = 2)
    {
        var button = Controls.Button(parent, name, caption, new Vector2(0, height), Theme.Colors.Surface);
        var panel = button.SceneObject.GetComponent<Panel>()!;
        panel.BorderWidth = border;
        panel.BorderColor = Theme.Colors.Brand;
        button.Caption!.Color = Theme.Colors.Brand;
        button.Caption.Bold = true;
        return button;
    }
}
