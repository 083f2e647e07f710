using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tavik.Engine.Device;

namespace Tavik.Engine.Headless;

/// <summary>
/// A host without a display whose frames run on the thread that made it, on a virtual clock that
/// advances one frame interval per frame. Tests drive it with <see cref="RunFrames"/>,
/// <see cref="RunFor"/> and <see cref="RunUntil"/>. Made on a thread, it becomes that thread's host.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly AutoResetEvent _woken = new(false);
    private readonly IDisposable _entered;
    private readonly string? _ownedFolder;

    private HeadlessHost(HostOptions options, FakeTimeProvider clock, List<Uri> openedUrls, string? ownedFolder) : base(options)
    {
        VirtualClock = clock;
        OpenedUrls = openedUrls;
        _ownedFolder = ownedFolder;
        _entered = Enter();
    }

    /// <summary>
    /// Makes a headless host. Without a data folder it uses a fresh temporary one, deleted on dispose.
    /// Logs go nowhere unless a logger factory is given. Addresses the app opens are kept in
    /// <see cref="OpenedUrls"/> and then handed to <paramref name="openUrl"/> when one is given
    /// (a real handler, or one that fails as a machine without a browser would).
    /// </summary>
    public static HeadlessHost Create(
        string? dataFolder = null,
        DeviceType deviceType = DeviceType.Desktop,
        Vector2? canvasSize = null,
        ILoggerFactory? loggerFactory = null,
        Action<Uri>? openUrl = null)
    {
        var owned = dataFolder is null ? Directory.CreateTempSubdirectory("tavik-headless-").FullName : null;
        var opened = new List<Uri>();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new HostOptions
        {
            DataFolder = dataFolder ?? owned!,
            DeviceType = deviceType,
            DeviceModel = deviceType == DeviceType.Desktop ? "Desktop" : "Handheld",
            CanvasSize = canvasSize ?? (deviceType == DeviceType.Desktop ? new Vector2(1280, 800) : new Vector2(390, 844)),
            TimeProvider = clock,
            LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance,
            // A headless host's documents stay in its own folder, never the user's.
            DocumentsFolder = Directory.CreateDirectory(Path.Combine(dataFolder ?? owned!, "Documents")).FullName,
            OpenUrl = uri =>
            {
                opened.Add(uri);
                openUrl?.Invoke(uri);
            },
        };
        return new HeadlessHost(options, clock, opened, owned);
    }

    /// <summary>The virtual clock; advancing it fires the timers of anything made with it.</summary>
    public FakeTimeProvider VirtualClock { get; }

    /// <summary>Addresses the app asked to open, in order.</summary>
    public IReadOnlyList<Uri> OpenedUrls { get; }

    /// <summary>Advances the virtual clock by one frame interval and runs the frame.</summary>
    public void Step()
    {
        VirtualClock.Advance(Clock.FrameInterval);
        RunFrame();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = VirtualClock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        while (VirtualClock.GetUtcNow() < end - TimeSpan.FromTicks(1))
        {
            var step = end - VirtualClock.GetUtcNow();
            VirtualClock.Advance(step < Clock.FrameInterval ? step : Clock.FrameInterval);
            RunFrame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> of them.
    /// Between frames with nothing to do it waits, up to <paramref name="realTimeout"/> in all, for work
    /// posted from other threads. Throws <see cref="TimeoutException"/> when the condition never held.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? realTimeout = null)
    {
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(10));
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (!HasPendingWork)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    break;
                }

                _woken.WaitOne(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            Step();
        }
        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    protected override void Wake()
    {
        try
        {
            _woken.Set();
        }
        catch (ObjectDisposedException)
        {
            // Work posted after the host has gone, such as a client failing its last writes as it closes, wakes nothing.
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _entered.Dispose();
        _woken.Dispose();
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
