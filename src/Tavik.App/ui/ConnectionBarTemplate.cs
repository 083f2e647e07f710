using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Builds the connection strip across the top of the content area: below the navigation bar
/// while that shows, at the top of the screen on the signed-out screens. Dark, so it reads on the
/// brand red and on the light background alike; it never takes a tap from what is under it.
/// </summary>
public static class ConnectionBarTemplate
{
    public const float Height = 28;

    public static readonly Color Background = Color.FromHex("#2B2522");

    public static ConnectionBar Build(SceneObject content)
    {
        var holder = Controls.Object(content, "ConnectionBar", new Vector2(0, Height));
        holder.AnchorMin = Vector2.Zero;
        holder.AnchorMax = new Vector2(1, 0);
        holder.Pivot = Vector2.Zero;
        var bar = holder.AddComponent<ConnectionBar>();

        var strip = Controls.Panel(holder, "Strip", Background, Vector2.Zero);
        strip.RaycastTarget = false;
        strip.SceneObject.Stretch();
        bar.Strip = strip.SceneObject;

        var message = Controls.Label(strip.SceneObject, "Message", ConnectionBar.OfflineText, Theme.Type.Caption, bold: true);
        message.SceneObject.Stretch(Theme.Spacing.Medium, 0, Theme.Spacing.Medium, 0);
        message.HorizontalAlignment = HorizontalAlignment.Center;
        message.VerticalAlignment = VerticalAlignment.Middle;
        message.Wrap = false;
        message.Ellipsis = true;
        message.Color = Theme.ReadableTextOn(Background);
        bar.Message = message;

        strip.SceneObject.SetActive(false);
        return bar;
    }
}
