using SDL;

namespace Tavik.Engine.Platform;

/// <summary>The desktop window or its drawing surface could not be made (no display, no video driver).</summary>
public sealed class WindowException : Exception
{
    public WindowException(string message) : base(message)
    {
    }

    /// <summary>An exception for a failed SDL call, with SDL's own explanation.</summary>
    internal static WindowException FromSdl(string what) => new($"{what}: {SDL3.SDL_GetError()}");
}
