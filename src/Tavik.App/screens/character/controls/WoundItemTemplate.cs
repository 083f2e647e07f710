using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.UI;

/// <summary>Builds one wound box: a rounded frame on the dark header, and inside it the mark that turns red when the wound is taken.</summary>
public static class WoundItemTemplate
{
    public const float Side = 34;

    public static WoundItem Build(EngineHost host)
    {
        var root = BuiltInResources.TemplateRoot(host, nameof(WoundItem));
        root.Size = new Vector2(Side, Side);
        var frame = root.AddComponent<Panel>();
        frame.Color = Color.White.WithAlpha(0.08f);
        frame.CornerRadius = 8;
        frame.BorderWidth = 1.5f;
        frame.BorderColor = Color.White.WithAlpha(0.45f);

        var mark = Controls.Panel(root, "WoundStrikeImage", Color.Clear, Vector2.Zero, 4);
        mark.SceneObject.Stretch(6, 6, 6, 6);
        mark.RaycastTarget = false;

        var item = root.AddComponent<WoundItem>();
        item.WoundBackgroundImage = frame;
        item.WoundStrikeImage = mark;
        item.WoundEnabledColor = Color.FromHex("#E5484D");
        item.WoundDisabledColor = Color.White.WithAlpha(0.06f);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = frame;
        // A box of a track is display only: switched off it keeps its look.
        button.NormalColor = button.DisabledColor = button.PressedColor = frame.Color;
        button.HoverColor = Color.White.WithAlpha(0.16f);
        button.Clicked += item.WoundItemPressed;
        item.WoundButton = button;
        item.Wounded = false;
        return item;
    }
}
