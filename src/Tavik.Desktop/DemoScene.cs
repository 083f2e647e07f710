using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Desktop;

/// <summary>The scene the window shows until the app itself takes over: a sampler of the toolkit.</summary>
internal static class DemoScene
{
    public static void Build(EngineHost host)
    {
        host.BackgroundColor = Theme.Colors.Background;
        var root = new SceneObject(host, "Demo");
        root.Stretch();

        var title = new SceneObject(host, "Title");
        title.SetParent(root);
        title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 0);
        title.Pivot = new Vector2(0.5f, 0);
        title.Size = new Vector2(Math.Min(host.CanvasSize.X - 40, 900), 60);
        title.LocalPosition = new Vector3(0, 30, 0);
        var label = title.AddComponent<Label>();
        label.Text = "Tavik’s “table” – café élan";
        label.FontSize = Theme.Type.Title;
        label.Bold = true;
        label.HorizontalAlignment = HorizontalAlignment.Center;
    }
}
