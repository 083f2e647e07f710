using System.Numerics;
using SkiaSharp;
using Tavik.Engine;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;
using Tavik.Engine.Platform;
using Tavik.Engine.Rendering;
using Tavik.Engine.Scene;

namespace Tavik.Desktop.Tests.Support;

/// <summary>
/// A real tavik window on a virtual display, driven through X and so through SDL's input, beside
/// its twin: the same app started the same way on the headless host at the window's canvas size,
/// on a backend of its own. Each action is done to the twin first, which says where the window's
/// control is and how the window should look afterwards; then to the window, which is photographed
/// until, where the twin's picture changed, it looks like the twin's after rather than its before.
/// What depends on chance (a card drawn, dice thrown) differs between the two, so an action can
/// name the part of the screen that does not: only there is the window compared.
/// </summary>
internal sealed class WindowTwin : IDisposable
{
    private static readonly TimeSpan ShowTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Two pixels differ when their channels differ by more than this in all.</summary>
    private const int PixelThreshold = 48;

    /// <summary>The most a window showing the twin's screen differs from its picture, per channel on average: drawing differs a little.</summary>
    private const double AlikeDifference = 4;

    private readonly VirtualDisplay _display;
    private readonly string _window;
    private readonly ScreenLayout _layout;
    private readonly BitmapRenderer _renderer = new(density: 1);

    public WindowTwin(HeadlessHost twin, VirtualDisplay display, string window, ScreenLayout layout)
    {
        Twin = twin;
        _display = display;
        _window = window;
        _layout = layout;
    }

    public HeadlessHost Twin { get; }

    /// <summary>How many actions were checked in the window.</summary>
    public int Actions { get; private set; }

    /// <summary>The twin's screen on top.</summary>
    public UIViewController? Current => Navigation.CurrentViewController;

    public UINavigationController Navigation
    {
        get
        {
            using (Twin.Enter())
            {
                return UINavigationController.Instance!;
            }
        }
    }

    /// <summary>Clicks the twin's object, then the same point of the window.</summary>
    /// <param name="settled">When the twin has done what the click asks, beyond the frames of its animations.</param>
    /// <param name="stable">The part of the screen that looks alike in the window and the twin; all of it when none.</param>
    public void Click(SceneObject target, Func<bool>? settled = null, Func<Rect>? stable = null)
    {
        var at = HeadlessInput.CentreOf(target);
        var bounds = target.WorldBounds;
        // Afterwards the pointer rests where it lights nothing up, in both: a control it stayed on would look hovered in one only.
        var rest = new Vector2(2, Twin.CanvasSize.Y - 2);
        Act(() =>
        {
            Twin.Click(at);
            Twin.Input.Enqueue(new PointerMoved(rest));
        }, before =>
        {
            // A control that shows a moment after its screen (NEXT on a step) takes no click before.
            WaitUntilAlike(before, bounds);
            // The window sees the pointer arrive before the button goes down, as from a hand on a mouse.
            MovePointer(at);
            Thread.Sleep(100);
            Run(() => _display.XdotoolAsync("click", "1"));
            Thread.Sleep(100);
            MovePointer(rest);
        }, settled, stable);
    }

    private void MovePointer(Vector2 canvasPoint)
    {
        var pixel = _layout.ToPixels(canvasPoint);
        Run(() => _display.XdotoolAsync("mousemove", "--window", _window, $"{(int)pixel.X}", $"{(int)pixel.Y}"));
    }

    /// <summary>Types into both.</summary>
    public void Type(string text, Func<bool>? settled = null, Func<Rect>? stable = null) =>
        Act(() => Twin.Type(text), _ => Run(() => _display.XdotoolAsync("type", "--delay", "40", text)), settled, stable);

    /// <summary>Presses a key in both: the engine's key in the twin, the X key's name in the window.</summary>
    public void Press(Key key, string xKey, Func<bool>? settled = null, Func<Rect>? stable = null) =>
        Act(() => Twin.PressKey(key), _ => Run(() => _display.XdotoolAsync("key", xKey)), settled, stable);

    /// <summary>
    /// Photographs the window until it shows what the twin shows now, all of it, within a small
    /// difference: the window has come as far (past its splash, say) and takes input.
    /// </summary>
    public void WaitUntilAlike()
    {
        using var now = Picture();
        WaitUntilAlike(now, new Rect(0, 0, Twin.CanvasSize.X, Twin.CanvasSize.Y));
    }

    private void WaitUntilAlike(SKBitmap twin, Rect region)
    {
        var deadline = DateTime.UtcNow + ShowTimeout;
        for (var difference = double.MaxValue; difference > AlikeDifference; Thread.Sleep(150))
        {
            using var shot = Run(() => _display.CaptureAsync(_window));
            difference = MeanDifference(shot, twin, region);
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The window did not come to show what its twin shows in {region} within {ShowTimeout}: difference {difference:F1}.");
            }
        }
    }

    /// <summary>Runs the twin until the condition holds, bounded.</summary>
    public void RunUntil(Func<bool> condition) => Twin.RunUntil(condition, maxFrames: 20_000, realTimeout: ShowTimeout);

    /// <summary>Runs code as the twin's own.</summary>
    public void On(Action action)
    {
        using (Twin.Enter())
        {
            action();
        }
    }

    public void Dispose() => _renderer.Dispose();

    private void Act(Action onTwin, Action<SKBitmap> onWindow, Func<bool>? settled, Func<Rect>? stable)
    {
        using var before = Picture();
        onTwin();
        if (settled is not null)
        {
            RunUntil(settled);
        }

        // Long enough for a click's sparks and a screen's slide to end, in the twin and in the window.
        Twin.RunFor(1.5);
        using var after = Picture();
        onWindow(before);
        var region = Changed(before, after, stable?.Invoke() ?? new Rect(0, 0, Twin.CanvasSize.X, Twin.CanvasSize.Y));
        if (region is { } changed)
        {
            WaitUntilShown(changed, before, after);
        }

        Actions++;
    }

    /// <summary>The twin's screen as it is now: drawn only here, so its thousands of other frames cost nothing.</summary>
    private SKBitmap Picture()
    {
        Twin.Renderer = _renderer;
        Twin.Invalidate();
        Twin.Step();
        Twin.Renderer = NullRenderer.Instance;
        return _renderer.Bitmap!.Copy();
    }

    /// <summary>The bounds of what differs between the two pictures inside <paramref name="within"/>; null when nothing does.</summary>
    private static Rect? Changed(SKBitmap before, SKBitmap after, Rect within)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var y = Math.Max(0, (int)within.Top); y < Math.Min(after.Height, (int)within.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)within.Left); x < Math.Min(after.Width, (int)within.Right); x++)
            {
                if (Distance(before.GetPixel(x, y), after.GetPixel(x, y)) > PixelThreshold)
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }

        return right > left ? new Rect(left, top, right - left, bottom - top) : null;
    }

    /// <summary>Photographs the window until the region looks like the twin's after rather than its before; fails after a while with both distances.</summary>
    private void WaitUntilShown(Rect region, SKBitmap before, SKBitmap after)
    {
        var deadline = DateTime.UtcNow + ShowTimeout;
        while (true)
        {
            using var shot = Run(() => _display.CaptureAsync(_window));
            var toBefore = MeanDifference(shot, before, region);
            var toAfter = MeanDifference(shot, after, region);
            if (toAfter < toBefore / 3)
            {
                WaitUntilStill(region, after, shot.Copy());
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The window did not show what its twin shows after action {Actions + 1} in {region} within {ShowTimeout}: difference {toAfter:F1} to it, {toBefore:F1} to what was there before.");
            }

            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// Once the window shows the change, photographs it on until the region looks just like the
    /// twin's, or has not moved for a second: a screen still sliding in, or a NEXT that shows half a
    /// second after its step, may not take the next click yet. A region that never looks alike (a
    /// drawn card beneath a dialog's shade) is taken once it is still. Bounded.
    /// </summary>
    private void WaitUntilStill(Rect region, SKBitmap after, SKBitmap shown)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        var stillSince = DateTime.UtcNow;
        var last = shown;
        try
        {
            while (MeanDifference(last, after, region) > AlikeDifference && DateTime.UtcNow < deadline && DateTime.UtcNow - stillSince < TimeSpan.FromSeconds(1))
            {
                Thread.Sleep(150);
                var shot = Run(() => _display.CaptureAsync(_window));
                if (MeanDifference(shot, last, region, twinOffset: false) > 0.2)
                {
                    stillSince = DateTime.UtcNow;
                }

                last.Dispose();
                last = shot;
            }
        }
        finally
        {
            last.Dispose();
        }
    }

    /// <summary>Mean absolute difference per colour channel between the window and a picture of the twin over a canvas region.</summary>
    private double MeanDifference(SKBitmap window, SKBitmap twin, Rect region, bool twinOffset = true)
    {
        // Both pictures of the window when not the twin's: the same offset on both.
        var offset = _layout.ToPixels(Vector2.Zero);
        var other = twinOffset ? Vector2.Zero : offset;
        double sum = 0;
        var count = 0;
        for (var y = (int)region.Top; y < (int)region.Bottom; y++)
        {
            for (var x = (int)region.Left; x < (int)region.Right; x++)
            {
                var a = window.GetPixel(x + (int)offset.X, y + (int)offset.Y);
                var b = twin.GetPixel(x + (int)other.X, y + (int)other.Y);
                sum += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                count += 3;
            }
        }

        return sum / count;
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    // The X tools run and are awaited off this thread: it is the twin's main thread, whose context runs only in its frames.
    private static void Run(Func<Task> tool) => Task.Run(tool).GetAwaiter().GetResult();

    private static T Run<T>(Func<Task<T>> tool) => Task.Run(tool).GetAwaiter().GetResult();
}
