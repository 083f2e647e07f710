using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// The cards of a fold column (run by an <see cref="Unfolder"/>): white cards as tall as an open
/// fold, each with a header across its top that a tap folds open, most with a title and a rule
/// beneath it. The season screen and the character sheet build their columns of them.
/// </summary>
public static class FoldCards
{
    public const float HeaderHeight = 56;
    /// <summary>How far a card's texts stand in from its sides.</summary>
    public const float Padding = 20;

    /// <summary>A card at <paramref name="y"/> with its header, titled <paramref name="title"/> over a rule.</summary>
    public static (SceneObject Card, Label Title) Titled(SceneObject column, string name, string title, float y, float foldHeight)
    {
        var (card, fold) = Card(column, name, y, foldHeight);
        var header = HeaderButton(card, fold);
        var label = Controls.Label(header, "Title", title, Theme.Type.Heading, bold: true);
        label.SceneObject.Stretch(Padding, 0, Padding, 0);
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Theme.Colors.Brand;
        var rule = Controls.Panel(card, "HeaderRule", Color.Lerp(Theme.Colors.Border, Theme.Colors.Surface, 0.5f), Vector2.Zero).SceneObject;
        Band(rule, Padding, HeaderHeight - 1, Padding, 1);
        return (card, label);
    }

    /// <summary>A white card of the column, at <paramref name="y"/> and as tall as an open fold, carrying its <see cref="Fold"/>.</summary>
    public static (SceneObject Card, Fold Fold) Card(SceneObject column, string name, float y, float foldHeight)
    {
        var panel = Controls.Panel(column, name, Theme.Colors.Surface, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        panel.BorderWidth = 1;
        panel.BorderColor = Theme.Colors.Border;
        var card = panel.SceneObject;
        Band(card, 0, y, 0, foldHeight);
        return (card, card.AddComponent<Fold>());
    }

    /// <summary>The fold's tap target across the card's top: clear, darkening a little under the pointer.</summary>
    public static SceneObject HeaderButton(SceneObject card, Fold fold)
    {
        var target = Controls.Panel(card, "Header", Color.Clear, Vector2.Zero, Theme.Spacing.CornerRadius * 1.4f);
        Band(target.SceneObject, 0, 0, 0, HeaderHeight);

        var button = target.SceneObject.AddComponent<Button>();
        button.TargetGraphic = target;
        button.NormalColor = Color.Clear;
        button.HoverColor = Color.FromHex("#1E1A170A");
        button.PressedColor = Color.FromHex("#1E1A1716");
        button.Clicked += fold.Tapped;
        return target.SceneObject;
    }

    /// <summary>Lays an object across its parent's width less the side insets, <paramref name="height"/> tall, <paramref name="top"/> from the parent's top.</summary>
    public static void Band(SceneObject node, float left, float top, float right, float height)
    {
        node.AnchorMin = node.Pivot = Vector2.Zero;
        node.AnchorMax = new Vector2(1, 0);
        node.LocalPosition = new Vector3(left, top, 0);
        node.Size = new Vector2(-(left + right), height);
    }
}
