using SkiaSharp;

namespace Tavik.Engine.Platform;

/// <summary>Where a frame is drawn: a window plus the Skia canvas that reaches its pixels.</summary>
internal interface IWindowSurface : IDisposable
{
    SdlWindow Window { get; }

    /// <summary>What draws: "OpenGL (renderer name)" or "CPU (SDL renderer name)".</summary>
    string Description { get; }

    /// <summary>A canvas in window pixels, sized to the window's current pixel size; valid until <see cref="Present"/>.</summary>
    SKCanvas BeginFrame();

    /// <summary>Finishes the frame and shows it in the window.</summary>
    void Present();
}
