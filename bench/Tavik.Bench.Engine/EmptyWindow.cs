using SDL;
using static SDL.SDL3;

namespace Tavik.Bench.Engine;

/// <summary>
/// The floor for the window benchmarks: a bare SDL window cleared once, which prints the same marker
/// as the app on its first frame and then sleeps in SDL until it is closed.
/// </summary>
internal static unsafe class EmptyWindow
{
    public const string Mode = "--empty-window";

    public static int Run()
    {
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine($"empty window: {SDL_GetError()}");
            return 1;
        }
        var window = SDL_CreateWindow("floor", 1280, 800, 0);
        var renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderDrawColor(renderer, 32, 32, 40, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        Console.WriteLine(Tavik.Engine.Platform.DesktopHost.FirstFrameMarker);
        SDL_Event e;
        while (SDL_WaitEvent(&e) && e.Type != SDL_EventType.SDL_EVENT_QUIT)
        {
        }
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
