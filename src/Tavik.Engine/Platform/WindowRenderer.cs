/*
 * Paints a host's frame into a window surface: Render computes the layout from the current window
 * size, begins a frame, sets transform and clip, has SceneRenderer draw, and presents. LayoutFor
 * does the same calculation for callers, so both agree while the sizes stay the same.
 */
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Tavik.Engine.Rendering;

namespace Tavik.Engine.Platform;

/// <summary>Draws a host's scene into its window: the canvas fitted and letterboxed, framed as a phone on handheld hosts.</summary>
internal sealed class WindowRenderer : IRenderer
{
    private static readonly SKColor Letterbox = new(0x1c, 0x1d, 0x21);

    private readonly IWindowSurface _surface;
    private readonly bool _framed;
    private readonly ILogger _log;
    private bool _shown;

    public WindowRenderer(IWindowSurface surface, bool framed, ILogger log)
    {
        _surface = surface;
        _framed = framed;
        _log = log;
    }

    /// <summary>Where the host's canvas sits in the window now.</summary>
    public ScreenLayout LayoutFor(EngineHost host) => ScreenLayout.Fit(host.CanvasSize, _surface.Window.PixelSize, _framed);

    public void Render(EngineHost host)
    {
        var layout = LayoutFor(host);
        // A window without pixels has nothing to draw on, so no frame is begun and _shown stays as
        // it was.
        if (layout.PixelSize.X < 1 || layout.PixelSize.Y < 1)
        {
            return;
        }

        var canvas = _surface.BeginFrame();
        var saved = canvas.Save();
        canvas.Clear(Letterbox);
        canvas.SetMatrix(layout.CanvasToPixels);
        var (width, height) = (host.CanvasSize.X, host.CanvasSize.Y);
        // SceneRenderer clears to the host's background, and a clear obeys the clip; without one
        // it would cover the letterbox. The phone body lies outside the screen, so it is drawn
        // before clipping.
        if (_framed)
        {
            PhoneFrame.Draw(canvas, width, height);
            canvas.ClipRoundRect(PhoneFrame.Screen(width, height), antialias: true);
        }
        else
        {
            canvas.ClipRect(SKRect.Create(width, height));
        }

        SceneRenderer.Draw(canvas, host);
        // The surface may return the same canvas next frame, where a leftover clip would limit the
        // letterbox clear.
        canvas.RestoreToCount(saved);
        _surface.Present();

        if (!_shown)
        {
            _shown = true;
            _log.LogInformation("{Marker}: {Width}×{Height} px, {Surface}", DesktopHost.FirstFrameMarker,
                (int)layout.PixelSize.X, (int)layout.PixelSize.Y, _surface.Description);
        }
    }
}
