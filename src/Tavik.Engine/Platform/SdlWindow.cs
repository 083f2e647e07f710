using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>A resizable, high-density SDL window; SDL's video subsystem must be initialised.</summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    // Leaves room for the desktop's panels when the design size does not fit the screen.
    private const float MaxScreenShare = 0.9f;

    private SDL_Window* _handle;

    private SdlWindow(SDL_Window* handle) => _handle = handle;

    public SDL_Window* Handle => _handle;

    public SDL_WindowID Id => SDL_GetWindowID(_handle);

    /// <summary>The drawable size in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_handle, &w, &h);
            return new Vector2(w, h);
        }
    }

    /// <summary>Pixels per window coordinate, the unit of SDL's mouse positions.</summary>
    public float PixelDensity => SDL_GetWindowPixelDensity(_handle) is > 0 and var d ? d : 1;

    /// <summary>
    /// Opens a hidden window of <paramref name="designSize"/> points, scaled by the display's content
    /// scale and shrunk, aspect kept, to fit the usable screen.
    /// </summary>
    public static SdlWindow Open(string title, Vector2 designSize, bool openGl)
    {
        var size = InitialSize(designSize);
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (openGl)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        }

        var handle = SDL_CreateWindow(title, (int)size.X, (int)size.Y, flags);
        if (handle is null)
        {
            throw WindowException.FromSdl("SDL could not open a window");
        }

        SDL_SetWindowMinimumSize(handle, 160, 160);
        return new SdlWindow(handle);
    }

    public void Show() => SDL_ShowWindow(_handle);

    private static Vector2 InitialSize(Vector2 designSize)
    {
        var display = SDL_GetPrimaryDisplay();
        var contentScale = SDL_GetDisplayContentScale(display);
        var size = designSize * (contentScale > 0 ? contentScale : 1);
        SDL_Rect usable;
        if (SDL_GetDisplayUsableBounds(display, &usable) && usable.w > 0 && usable.h > 0)
        {
            var shrink = Math.Min(1, Math.Min(usable.w * MaxScreenShare / size.X, usable.h * MaxScreenShare / size.Y));
            size *= shrink;
        }
        return new Vector2(MathF.Round(size.X), MathF.Round(size.Y));
    }

    public void Dispose()
    {
        if (_handle is null)
        {
            return;
        }

        SDL_DestroyWindow(_handle);
        _handle = null;
    }
}
