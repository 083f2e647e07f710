/*
 * Checks the desktop program from outside by comparing photographs of its window with frames
 * rendered headlessly. HeadlessDemo first supplies the expected pictures and the places of the
 * controls. The test then starts a display and the program, waits for the first-frame marker in
 * the log, and clicks and types through xdotool. After each action WaitUntilShownAsync polls until
 * the affected region is clearly nearer to the picture after the action than to the one before it.
 */
using System.Numerics;
using SkiaSharp;
using Tavik.Desktop.Tests.Support;
using Tavik.Engine;
using Tavik.Engine.Platform;

namespace Tavik.Desktop.Tests;

/// <summary>The real tavik window on a private X server, driven by xdotool as a user would.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Contains characters outside ASCII, so the input path is tested with more than plain keys.
    /// The headless run and the window get the same text.
    /// </summary>
    private const string Typed = "Zoë’s café";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ShowTimeout = TimeSpan.FromSeconds(10);
    private readonly TempFolder _folder = new();

    [Fact]
    public async Task Clicking_the_button_and_typing_into_the_field_show_in_the_window()
    {
        // Before any await: the headless host runs on this thread and is gone before the test moves on.
        using var expected = HeadlessDemo.Run(density: 1, Typed);

        await using var display = await VirtualDisplay.StartAsync(1600, 1000);
        // Declared after the display and therefore disposed before it: the program ends while its
        // X server still runs.
        using var app = TavikProcess.Start(["--demo", "--data", _folder.Path], new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        await WaitForFirstFrameAsync(app);
        var window = await display.FindWindowAsync("Tavik");
        var (width, height) = await display.WindowSizeAsync(window);
        var layout = ScreenLayout.Fit(DesktopHost.DesktopCanvasSize, new Vector2(width, height), framed: false);
        // MeanDifference only shifts by an offset and never scales, so a canvas unit must be
        // exactly one window pixel.
        Assert.Equal(1f, layout.Scale);

        await ClickAsync(display, window, layout, expected.Button.Center);
        // Has to finish before the next step, which takes the Clicked picture as its state before
        // typing.
        await WaitUntilShownAsync(display, window, layout, expected.Status, expected.Before, expected.Clicked, "the status label reading Clicked");

        await ClickAsync(display, window, layout, expected.Field.Center);
        await display.XdotoolAsync("type", "--delay", "100", Typed);
        await WaitUntilShownAsync(display, window, layout, expected.Field, expected.Clicked, expected.Typed, $"the field reading {Typed}");

        // A last good photograph does not show that the program survived; if it exited, its output
        // becomes the failure message.
        Assert.False(app.HasExited, app.Output);
    }

    /// <summary>
    /// One xdotool call chains the move and the click. With --window the coordinates count from the
    /// window's corner, hence the conversion from canvas to pixels.
    /// </summary>
    private static Task ClickAsync(VirtualDisplay display, string window, ScreenLayout layout, Vector2 canvasPoint)
    {
        var at = layout.ToPixels(canvasPoint);
        return display.XdotoolAsync("mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}", "click", "1");
    }

    private async Task WaitForFirstFrameAsync(TavikProcess app)
    {
        var log = Path.Combine(_folder.Path, "logs", "tavik.log");
        var deadline = DateTime.UtcNow + StartTimeout;
        while (!(File.Exists(log) && ReadShared(log).Contains(DesktopHost.FirstFrameMarker)))
        {
            // An early exit fails at once instead of using up the 30 seconds, and the captured
            // output tells why.
            if (app.HasExited || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The window showed no first frame within {StartTimeout}. Output:\n{app.Output}");
            }

            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Photographs the window until <paramref name="region"/> looks like the headless rendering after the
    /// action rather than before it; fails after 10 s with both distances.
    /// </summary>
    private static async Task WaitUntilShownAsync(VirtualDisplay display, string window, ScreenLayout layout, Rect region, SKBitmap before, SKBitmap after, string what)
    {
        var deadline = DateTime.UtcNow + ShowTimeout;
        while (true)
        {
            using var shot = await display.CaptureAsync(window);
            var toBefore = MeanDifference(shot, layout, before, region);
            var toAfter = MeanDifference(shot, layout, after, region);
            // The ratio tolerates small drawing differences: with 30 to the old picture, the new
            // one must be below 10. Being strict, it does not pass when both are zero, as for a
            // region that the action left unchanged.
            if (toAfter < toBefore / 3)
            {
                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"The window did not show {what} within {ShowTimeout}: difference {toAfter:F1} to it, {toBefore:F1} to what was there before.");
            }

            await Task.Delay(200);
        }
    }

    /// <summary>Mean absolute difference per colour channel between the window and a headless frame over a canvas region.</summary>
    private static double MeanDifference(SKBitmap window, ScreenLayout layout, SKBitmap headless, Rect region)
    {
        // Where the canvas origin lies in the window. Only window pixels are shifted by it, as the
        // headless frame starts at the canvas origin.
        var offset = layout.ToPixels(Vector2.Zero);
        double sum = 0;
        var count = 0;
        for (var y = (int)region.Top; y < (int)region.Bottom; y++)
        {
            for (var x = (int)region.Left; x < (int)region.Right; x++)
            {
                var a = window.GetPixel(x + (int)offset.X, y + (int)offset.Y);
                var b = headless.GetPixel(x, y);
                // Alpha is left out. Colours (10, 20, 30) and (13, 20, 24) add 3 + 0 + 6 = 9 over
                // three channels, a mean of 3.
                sum += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                count += 3;
            }
        }

        return sum / count;
    }

    private static string ReadShared(string path)
    {
        // The program may still hold its log open for writing, so the reader must allow sharing
        // for writes or the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public void Dispose() => _folder.Dispose();
}
