using Tavik.Engine.Input;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>The desktop's clipboard through SDL; used on the main thread, whose loop serves the clipboard to other programs.</summary>
internal sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    public void SetText(string text) => SDL_SetClipboardText(text);
}
