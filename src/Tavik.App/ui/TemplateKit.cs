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
}
