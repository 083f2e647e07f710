using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using SDL;
using Tavik.Engine.Device;
using static SDL.SDL3;

namespace Tavik.Engine.Platform;

/// <summary>
/// A host in a native desktop window. Its frames run on the thread that made it, at the target frame
/// rate while there is work and not at all when idle: <see cref="Run"/> then sleeps in SDL until an
/// event arrives or another thread posts work. Draws on the GPU through OpenGL where it can, else on
/// the CPU. A handheld host shows its canvas inside a phone frame.
/// </summary>
public sealed unsafe class DesktopHost : EngineHost
{
    /// <summary>Begins the log line written once the first frame is on screen.</summary>
    public const string FirstFrameMarker = "First frame on screen";

    /// <summary>The logical screen of a desktop, in points.</summary>
    public static readonly Vector2 DesktopCanvasSize = new(1280, 800);

    /// <summary>The logical screen of a handheld device, in points.</summary>
    public static readonly Vector2 HandheldCanvasSize = new(390, 844);

    // How often an idle loop pumps SDL's events while a file dialog is open.
    private const int DialogPumpMilliseconds = 100;

    private readonly IDisposable _entered;
    private readonly IWindowSurface _surface;
    private readonly WindowRenderer _renderer;
    private readonly uint _wakeEvent;
    private int _wakePending;
    private volatile bool _closed;
    private long _nextFrame;

    /// <summary>Opens the window (hidden until <see cref="Run"/>) and makes this thread the host's main thread.</summary>
    /// <exception cref="WindowException">There is no display or no way to draw into a window.</exception>
    public DesktopHost(HostOptions options) : base(options)
    {
        _entered = Enter();
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw WindowException.FromSdl("SDL could not start its video subsystem");
        }

        var framed = options.DeviceType == DeviceType.Handheld;
        var designSize = ScreenLayout.OuterSize(CanvasSize, framed);
        _surface = (IWindowSurface?)GlSurface.TryOpen("Tavik", designSize, Log) ?? CpuSurface.Open("Tavik", designSize);
        _renderer = new WindowRenderer(_surface, framed, Log);
        Renderer = _renderer;
        Input.Clipboard = new SdlClipboard();
        Device.FileDialogs = new SdlFileDialogs(_surface.Window.Handle);
        _wakeEvent = SDL_RegisterEvents(1);
        SDL_StartTextInput(_surface.Window.Handle);
    }

    /// <summary>Opens a desktop (1280 × 800) or, with <paramref name="portrait"/>, a framed handheld (390 × 844) host.</summary>
    public static DesktopHost Open(string? dataFolder, bool portrait) => new(new HostOptions
    {
        DataFolder = PersistentDataFolder.Resolve(dataFolder),
        DeviceType = portrait ? DeviceType.Handheld : DeviceType.Desktop,
        DeviceModel = portrait ? "Handheld" : "Desktop",
        CanvasSize = portrait ? HandheldCanvasSize : DesktopCanvasSize,
    });

    /// <summary>Where the canvas sits in the window now.</summary>
    public ScreenLayout Layout => _renderer.LayoutFor(this);

    /// <summary>Shows the window and runs frames until the window is closed or the app quits.</summary>
    public void Run()
    {
        _surface.Window.Show();
        SDL_Event e;
        while (!QuitRequested)
        {
            while (SDL_PollEvent(&e))
            {
                Handle(e);
            }

            if (QuitRequested)
            {
                break;
            }

            if (!HasPendingWork)
            {
                // Idle: nothing runs until the user does something or another thread posts work. While
                // a file dialog is open SDL hears the desktop portal's answer only as it pumps events,
                // so the wait wakes now and then to let it.
                if (Device.FileDialogs?.IsOpen == true ? SDL_WaitEventTimeout(&e, DialogPumpMilliseconds) : SDL_WaitEvent(&e))
                {
                    Handle(e);
                }

                continue;
            }
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), _nextFrame);
            if (wait > TimeSpan.Zero)
            {
                if (SDL_WaitEventTimeout(&e, (int)Math.Ceiling(wait.TotalMilliseconds)))
                {
                    Handle(e);
                }

                continue;
            }
            ScheduleNextFrame();
            RunFrame();
        }
    }

    private void ScheduleNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var interval = (long)(Clock.FrameInterval.TotalSeconds * Stopwatch.Frequency);
        // After an idle spell the next frame is one interval from now, not a burst to catch up.
        _nextFrame = now - _nextFrame > interval ? now + interval : _nextFrame + interval;
    }

    private void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                Device.Quit();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                Invalidate();
                break;
            default:
                if (e.type == _wakeEvent)
                {
                    Interlocked.Exchange(ref _wakePending, 0);
                }
                else if (SdlInput.Translate(e, Layout, _surface.Window.PixelDensity) is { } input)
                {
                    Input.Enqueue(input);
                }

                break;
        }
    }

    /// <summary>Unblocks <see cref="Run"/>'s wait; one wake event is in flight at a time.</summary>
    protected override void Wake()
    {
        // The main thread checks for work before it waits, so only other threads need to wake it.
        if (IsMainThread || _closed || Interlocked.Exchange(ref _wakePending, 1) == 1)
        {
            return;
        }

        var e = new SDL_Event { type = _wakeEvent };
        SDL_PushEvent(&e);
    }

    public override void Dispose()
    {
        _closed = true;
        base.Dispose();
        SDL_StopTextInput(_surface.Window.Handle);
        _surface.Dispose();
        SDL_Quit();
        _entered.Dispose();
    }
}
