/*
 * Gives the window a Skia canvas backed by the memory of an SDL texture, with no copy of the
 * pixels in between. BeginFrame locks the texture and wraps its pixels in a surface; Present ends
 * that surface, unlocks the texture and shows it. The two must be called in turn, and the canvas
 * is valid only between them. The texture is kept from frame to frame and replaced when the output
 * size changes.
 */
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>
/// Skia on the CPU: each frame is drawn straight into a locked streaming texture of an SDL renderer,
/// which then shows it in the window. For machines without a usable OpenGL.
/// </summary>
internal sealed unsafe class CpuSurface : IWindowSurface
{
    private readonly SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _width, _height;
    /// <summary>
    /// Set only between BeginFrame and Present; it points into the locked texture's memory, which
    /// it does not own.
    /// </summary>
    private SKSurface? _frame;

    private CpuSurface(SdlWindow window, SDL_Renderer* renderer)
    {
        Window = window;
        _renderer = renderer;
        Description = $"CPU ({SDL_GetRendererName(renderer) ?? "unknown"} renderer)";
    }

    public SdlWindow Window { get; }

    public string Description { get; }

    public static CpuSurface Open(string title, System.Numerics.Vector2 designSize)
    {
        var window = SdlWindow.Open(title, designSize, openGl: false);
        var renderer = SDL_CreateRenderer(window.Handle, (byte*)null);
        if (renderer is null)
        {
            // Made before the window is disposed, as further SDL calls can replace SDL's last
            // error message.
            var error = WindowException.FromSdl("SDL could not make a renderer for the window");
            window.Dispose();
            throw error;
        }
        SDL_SetRenderVSync(renderer, 1);
        return new CpuSurface(window, renderer);
    }

    public SKCanvas BeginFrame()
    {
        int width, height;
        SDL_GetRenderOutputSize(_renderer, &width, &height);
        if (_texture is null || width != _width || height != _height)
        {
            if (_texture is not null)
            {
                SDL_DestroyTexture(_texture);
            }
            // ARGB8888 is B, G, R, A in memory on little-endian machines: Skia's Bgra8888.
            _texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
            if (_texture is null)
            {
                throw WindowException.FromSdl($"SDL could not make a {width}×{height} texture");
            }

            // Pixels replace what the renderer holds, alpha included, so Present needs no clear
            // first.
            SDL_SetTextureBlendMode(_texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            (_width, _height) = (width, height);
        }
        IntPtr pixels;
        int pitch;
        if (!SDL_LockTexture(_texture, null, &pixels, &pitch))
        {
            throw WindowException.FromSdl("SDL could not lock the window's texture");
        }

        // The pitch comes from SDL because a row may be longer than its pixels: 390 pixels take
        // 1560 bytes, but the driver may pad them. Locked memory need not hold the previous frame,
        // so the caller has to paint the whole canvas.
        _frame = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul), pixels, pitch)
            ?? throw new WindowException($"Skia could not draw into a {width}×{height} texture.");
        return _frame.Canvas;
    }

    public void Present()
    {
        // Skia must finish and let go of the pixels before the unlock, since the pointer is not
        // valid after it.
        _frame!.Flush();
        _frame.Dispose();
        _frame = null;
        SDL_UnlockTexture(_texture);
        SDL_RenderTexture(_renderer, _texture, null, null);
        SDL_RenderPresent(_renderer);
    }

    public void Dispose()
    {
        // Released from the inside out: the surface uses the texture's memory, the texture belongs
        // to the renderer and the renderer to the window.
        _frame?.Dispose();
        if (_texture is not null)
        {
            SDL_DestroyTexture(_texture);
        }

        SDL_DestroyRenderer(_renderer);
        Window.Dispose();
    }
}
