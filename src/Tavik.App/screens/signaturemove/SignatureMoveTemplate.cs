using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the signature move show: a dark stage over everything that takes every press, the
/// flash of the brand's red across it, and in the middle a column of the heading, the character's
/// name, the move's title and its details. The flash and the texts start fully transparent.
/// </summary>
public static class SignatureMoveTemplate
{
    public static readonly Color Stage = Color.FromHex("#140C0E");
    public static readonly Color Flash = Theme.Colors.Brand;

    public static SignatureMoveViewController Build(EngineHost host, string name)
    {
        var screen = TemplateKit.ScreenRoot<SignatureMoveViewController>(host, name);
        var root = screen.SceneObject;
        Controls.Shade(root, "Stage").Color = Stage;
        var flash = Controls.Panel(root, "BackgroundColor", Flash.WithAlpha(0), Vector2.Zero);
        flash.SceneObject.Stretch();
        flash.RaycastTarget = false;
        screen.BackgroundColor = flash;

        var phone = host.CanvasSize.X < 600;
        var ink = Theme.ReadableTextOn(Flash);
        var column = Controls.Object(root, "Show", Vector2.Zero);
        column.PlaceCentre(Math.Min(880, host.CanvasSize.X - (phone ? 40 : 160)), 0);
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.SizeToContent = true;
        stack.Spacing = phone ? 28 : 40;

        var info = Panel(column, "CharacterInfoPanel", phone ? 6 : 10);
        screen.CharacterInfoPanel = info;
        screen.Title = Text(info, "Title", SignatureMoveViewController.Heading, phone ? Theme.Type.Heading : Theme.Type.Title, bold: true, ink);
        screen.CharacterNameText = Text(info, "CharacterNameText", "", phone ? 40 : 64, bold: true, ink);

        var move = Panel(column, "SignatureMovePanel", phone ? 10 : 14);
        screen.SignatureMovePanel = move;
        screen.SignatureMoveTitleText = Text(move, "SignatureMoveTitleText", "", phone ? 24 : Theme.Type.Display, bold: true, ink);
        screen.SignatureMoveDetailsText = Text(move, "SignatureMoveDetailsText", "", phone ? 18 : 22, bold: false, ink);
        screen.SignatureMoveDetailsText.LineSpacing = 1.35f;
        return screen;
    }

    /// <summary>A centred column of texts, as tall as they are.</summary>
    private static SceneObject Panel(SceneObject parent, string name, float spacing)
    {
        var panel = Controls.Object(parent, name, Vector2.Zero);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.SizeToContent = true;
        column.Spacing = spacing;
        return panel;
    }

    /// <summary>A centred paragraph in <paramref name="ink"/>, held transparent until the show reveals it.</summary>
    private static Label Text(SceneObject parent, string name, string text, float size, bool bold, Color ink)
    {
        var label = TemplateKit.Paragraph(parent, name, text, size, bold, HorizontalAlignment.Center);
        label.Color = ink.WithAlpha(0);
        return label;
    }
}
