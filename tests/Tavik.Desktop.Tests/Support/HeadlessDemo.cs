using System.Numerics;
using SkiaSharp;
using Tavik.Engine;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Desktop.Tests.Support;

/// <summary>
/// The demo scene run on the headless host through the same user actions as a window test: where
/// its controls are and how it looks before and after each action. Owns the bitmaps it holds.
/// </summary>
internal sealed class HeadlessDemo : IDisposable
{
    private HeadlessDemo(Rect button, Rect field, Rect status, SKBitmap before, SKBitmap clicked, SKBitmap typed)
    {
        Button = button;
        Field = field;
        Status = status;
        Before = before;
        Clicked = clicked;
        Typed = typed;
    }

    public Rect Button { get; }

    public Rect Field { get; }

    /// <summary>The label that reads "Clicked" once the button was clicked.</summary>
    public Rect Status { get; }

    public SKBitmap Before { get; }

    public SKBitmap Clicked { get; }

    public SKBitmap Typed { get; }

    /// <summary>
    /// Clicks the button, then clicks the field and types <paramref name="text"/>, rendering at
    /// <paramref name="density"/> pixels per point. Runs and disposes its host before returning, so the
    /// calling thread keeps its own synchronisation context.
    /// </summary>
    public static HeadlessDemo Run(float density, string text)
    {
        using var host = HeadlessHost.Create();
        using var renderer = new BitmapRenderer(density);
        host.Renderer = renderer;
        DemoScene.Build(host);
        host.RunFrames(2);
        var button = Find(host, "DemoButton").WorldBounds;
        var field = Find(host, "DemoField").WorldBounds;
        var before = renderer.Bitmap!.Copy();

        Click(host, button.Center);
        // Long enough for the click's sparks to die away, as they will in the window while the test looks.
        host.RunFor(3);
        var status = host.Scene.Roots.SelectMany(root => root.SelfAndDescendants())
            .Single(node => node.GetComponent<Label>()?.Text == "Clicked").WorldBounds;
        var clicked = renderer.Bitmap!.Copy();

        Click(host, field.Center);
        host.Input.Enqueue(new TextTyped(text));
        host.RunFor(3);
        var typed = renderer.Bitmap!.Copy();
        return new HeadlessDemo(button, field, status, before, clicked, typed);
    }

    public void Dispose()
    {
        Before.Dispose();
        Clicked.Dispose();
        Typed.Dispose();
    }

    private static SceneObject Find(EngineHost host, string name) =>
        host.Scene.Roots.SelectMany(root => root.SelfAndDescendants()).SingleOrDefault(node => node.Name == name)
        ?? throw new InvalidOperationException($"The demo scene has no object named {name}.");

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.Enqueue(new PointerMoved(at));
        host.Input.Enqueue(new PointerPressed(at));
        host.Input.Enqueue(new PointerReleased(at));
    }
}
