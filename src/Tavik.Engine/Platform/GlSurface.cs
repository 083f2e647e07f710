/*
 * Opens a window with an OpenGL context and lets Skia draw straight into that window's
 * framebuffer. TryOpen builds the parts in order of dependence (window, context, GL function
 * table, Skia context) and hands what exists so far to Abandon when a later step fails, so the
 * caller gets a complete surface or null. Each frame is then a BeginFrame, drawing on the returned
 * canvas, and a Present, which relies on the surface BeginFrame left in _surface. Dispose releases
 * the window too.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>Skia on the GPU: a window with an OpenGL context, drawn through a GL-backed Skia surface.</summary>
internal sealed unsafe class GlSurface : IWindowSurface
{
    private const uint GlRgba8 = 0x8058;

    private readonly SDL_GLContextState* _context;
    private readonly GRGlInterface _interface;
    private readonly GRContext _gpu;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;

    private GlSurface(SdlWindow window, SDL_GLContextState* context, GRGlInterface glInterface, GRContext gpu, string description)
    {
        Window = window;
        _context = context;
        _interface = glInterface;
        _gpu = gpu;
        Description = description;
    }

    public SdlWindow Window { get; }

    public string Description { get; }

    /// <summary>Opens a GL window and a Skia GPU context on it, or returns null when the machine has no usable OpenGL.</summary>
    public static GlSurface? TryOpen(string title, Vector2 designSize, ILogger log)
    {
        // SDL applies these attributes while creating the window and the context, so they must be
        // set before both. Skia uses the stencil buffer for some clips and paths, and needs no
        // depth buffer.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        SdlWindow window;
        try
        {
            window = SdlWindow.Open(title, designSize, openGl: true);
        }
        catch (WindowException e)
        {
            log.LogInformation("No OpenGL window ({Reason}); drawing on the CPU.", e.Message);
            return null;
        }

        var context = SDL_GL_CreateContext(window.Handle);
        if (context is null)
        {
            // The reason is formatted before Abandon runs, so its cleanup calls cannot replace
            // SDL's error text.
            return Abandon(window, null, null, log, $"no OpenGL context: {SDL_GetError()}");
        }

        // Loading the GL functions, creating the Skia context and GlString below all work on the
        // context that is current on this thread.
        SDL_GL_MakeCurrent(window.Handle, context);
        // Vsync paces presentation where the display has it; the loop paces frames either way.
        SDL_GL_SetSwapInterval(1);

        // Skia's own loader: handing it SDL's lookup as a delegate crashes inside Skia on Linux.
        var glInterface = GRGlInterface.Create();
        if (glInterface is null || !glInterface.Validate())
        {
            return Abandon(window, context, glInterface, log, "Skia could not load the OpenGL functions");
        }

        var gpu = GRContext.CreateGl(glInterface);
        if (gpu is null)
        {
            return Abandon(window, context, glInterface, log, "Skia could not make a GPU context on this OpenGL");
        }

        return new GlSurface(window, context, glInterface, gpu, $"OpenGL ({GlString(0x1F01)})");
    }

    public SKCanvas BeginFrame()
    {
        SDL_GL_MakeCurrent(Window.Handle, _context);
        var pixels = Window.PixelSize;
        var (width, height) = ((int)pixels.X, (int)pixels.Y);
        // The Skia objects have a fixed size: a resize from 800×600 to 1024×600 replaces both,
        // while an unchanged size reuses them.
        if (_surface is null || _target!.Width != width || _target.Height != height)
        {
            _surface?.Dispose();
            _target?.Dispose();
            int stencil, samples;
            SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
            SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
            // Framebuffer 0 is the window's own. The stencil and sample counts are read back from
            // the context because the driver may grant other values than those requested.
            _target = new GRBackendRenderTarget(width, height, samples, stencil, new GRGlFramebufferInfo(0, GlRgba8));
            // OpenGL counts rows from the bottom, so the BottomLeft origin keeps the picture
            // upright; the colour type has to agree with GlRgba8.
            _surface = SKSurface.Create(_gpu, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new WindowException($"Skia could not draw into the {width}×{height} OpenGL framebuffer.");
        }
        return _surface.Canvas;
    }

    public void Present()
    {
        // Skia queues drawing commands, so they must be flushed to OpenGL before the swap or the
        // frame could appear incomplete.
        _surface!.Flush();
        _gpu.Flush();
        SDL_GL_SwapWindow(Window.Handle);
    }

    public void Dispose()
    {
        _surface?.Dispose();
        _target?.Dispose();
        // Disposing the Skia context deletes its GL objects, which needs this context current; the
        // GL context and the window therefore go last.
        SDL_GL_MakeCurrent(Window.Handle, _context);
        _gpu.Dispose();
        _interface.Dispose();
        SDL_GL_DestroyContext(_context);
        Window.Dispose();
    }

    /// <summary>
    /// Releases what TryOpen had made, in reverse order of creation; a null argument means that
    /// part was never made. Returns null so that a failing step can log, clean up and return in one
    /// statement.
    /// </summary>
    private static GlSurface? Abandon(SdlWindow window, SDL_GLContextState* context, GRGlInterface? glInterface, ILogger log, string reason)
    {
        log.LogInformation("OpenGL unusable ({Reason}); drawing on the CPU.", reason);
        glInterface?.Dispose();
        if (context is not null)
        {
            SDL_GL_DestroyContext(context);
        }

        window.Dispose();
        return null;
    }

    // glGetString through the context's own entry point, so no GL binding is needed for one call.
    private static string GlString(uint name)
    {
        // The driver owns the returned string, hence free: false. A missing entry point and a null
        // string both give "unknown".
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        return getString is null ? "unknown" : PtrToStringUTF8(getString(name), free: false) ?? "unknown";
    }
}
