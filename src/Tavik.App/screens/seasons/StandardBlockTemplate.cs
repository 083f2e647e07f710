using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds one wide block of the seasons list and of the friends lists: the picture under a dark
/// veil, a stripe in the colours of the user's part at the left, and the part, the title and the
/// subtitle at the bottom. The owner keeps it with its templates and places copies of it.
/// </summary>
public static class StandardBlockTemplate
{
    /// <summary>Below this height the title takes a smaller type, so that the three lines still fit.</summary>
    private const float CompactHeight = 120;

    public static StandardBlockController Build(SceneObject parent, string name, float height)
    {
        var frame = Controls.Panel(parent, name, SuitColors.None, new Vector2(0, height), Theme.Spacing.CornerRadius);
        var block = frame.SceneObject.AddComponent<StandardBlockController>();
        var button = frame.SceneObject.AddComponent<Button>();
        button.SetColors(SuitColors.None);
        button.Clicked += block.Tapped;

        var picture = Controls.Image(frame.SceneObject, "Background", null, Vector2.Zero, ImageScaleMode.Fill);
        picture.SceneObject.Stretch();
        picture.CornerRadius = Theme.Spacing.CornerRadius;
        picture.RaycastTarget = false;
        block._backgroundImage = picture;
        var veil = Controls.Panel(frame.SceneObject, "Veil", Color.Black.WithAlpha(0.5f), Vector2.Zero, Theme.Spacing.CornerRadius);
        veil.SceneObject.Stretch();
        veil.RaycastTarget = false;

        block.darkStripe = Stripe(frame.SceneObject, "DarkStripe", 0, 10);
        block.lightStripe = Stripe(frame.SceneObject, "LightStripe", 10, 3);

        var compact = height < CompactHeight;
        var text = Controls.Object(frame.SceneObject, "Text", Vector2.Zero);
        text.Stretch(32, compact ? 10 : 14, 20, compact ? 10 : 14);
        var stack = text.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 2;
        block._headerLabel = Line(text, "Header", Theme.Type.Body - 2, bold: true, Color.White);
        var spacer = Controls.Object(text, "Spacer", new Vector2(0, Math.Max(0, height - 100)));
        spacer.SetActive(true);
        block._titleLabel = Line(text, "Title", compact ? Theme.Type.Heading : Theme.Type.Title, bold: true, Color.White);
        block._subtitleLabel = Line(text, "Subtitle", Theme.Type.Body, bold: false, Color.White.WithAlpha(0.85f));

        block.storytellerColor = Colours(Theme.Colors.Brand, Color.FromHex("#F7B9C2"));
        block.playerColor = Colours(SuitColors.Brooks, Color.FromHex("#BFE3F7"));
        block.inviteColor = Colours(SuitColors.Flames, Color.FromHex("#FFD9B0"));
        return block;
    }

    private static Panel Stripe(SceneObject parent, string name, float left, float width)
    {
        var stripe = Controls.Panel(parent, name, Color.White, new Vector2(width, 0));
        stripe.SceneObject.AnchorMin = new Vector2(0, 0);
        stripe.SceneObject.AnchorMax = new Vector2(0, 1);
        stripe.SceneObject.Pivot = new Vector2(0, 0.5f);
        stripe.SceneObject.LocalPosition = new Vector3(left, 0, 0);
        stripe.RaycastTarget = false;
        return stripe;
    }

    private static Label Line(SceneObject parent, string name, float size, bool bold, Color colour)
    {
        var label = Controls.Label(parent, name, "", size, bold);
        label.MaxLines = 1;
        label.Color = colour;
        label.RaycastTarget = false;
        return label;
    }

    private static ActionData Colours(Color baseColour, Color iconColour) => new() { baseColor = baseColour, iconColor = iconColour };
}
