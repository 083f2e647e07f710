using System.Numerics;
using Tavik.Engine.Input;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Headless;

/// <summary>Drives a headless host as a user would: through the same input queue the window fills.</summary>
public static class HeadlessInput
{
    /// <summary>Presses and releases at a screen point within one frame, then runs that frame.</summary>
    public static void Click(this HeadlessHost host, Vector2 point)
    {
        host.Input.Enqueue(new PointerMoved(point));
        host.Input.Enqueue(new PointerPressed(point));
        host.Input.Enqueue(new PointerReleased(point));
        host.Step();
    }

    /// <summary>Clicks the centre of an object's rectangle on the screen.</summary>
    public static void Click(this HeadlessHost host, SceneObject target) => host.Click(CentreOf(target));

    public static Vector2 CentreOf(SceneObject target) => Vector2.Transform(target.LocalRect.Center, target.LocalToWorld);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames and releases.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        host.Input.Enqueue(new PointerMoved(from));
        host.Input.Enqueue(new PointerPressed(from));
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.Input.Enqueue(new PointerMoved(Vector2.Lerp(from, to, i / (float)steps)));
            host.Step();
        }
        host.Input.Enqueue(new PointerReleased(to));
        host.Step();
    }

    public static void Scroll(this HeadlessHost host, Vector2 at, float notches)
    {
        host.Input.Enqueue(new WheelScrolled(at, new Vector2(0, notches)));
        host.Step();
    }

    public static void Type(this HeadlessHost host, string text)
    {
        host.Input.Enqueue(new TextTyped(text));
        host.Step();
    }

    /// <summary>Presses a key and runs the frame; <paramref name="repeat"/> sends it as the repeat of a key held down.</summary>
    public static void PressKey(this HeadlessHost host, Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false)
    {
        host.Input.Enqueue(new KeyPressed(key, modifiers, repeat));
        host.Step();
    }
}
