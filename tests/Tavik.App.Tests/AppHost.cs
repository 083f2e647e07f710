using Brassel.Tavik.Core.iBeacon;
using Tavik.Cloud;
using Tavik.Nearby;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;

namespace Tavik.App.Tests;

/// <summary>A headless host running the main scene, drawing into a bitmap that tests can probe or save.</summary>
internal sealed class AppHost : IDisposable
{
    private readonly TestBackend? _ownBackend;

    /// <param name="backend">The backend to play on; a fresh one of its own when none is given.</param>
    /// <param name="player">Whose device this is: the folder where its session is kept.</param>
    /// <param name="remoteConfig">Where the remote configuration is fetched from; the backend's own values when none is given.</param>
    /// <param name="log">Where the host logs; nowhere when none is given.</param>
    /// <param name="openUrl">What opening an address does after the host recorded it; one that throws fails as a machine without a browser.</param>
    /// <param name="welcomed">The user has read the welcome guide of the seasons list before, so it does not stand over the screens a test drives.</param>
    /// <param name="nearby">The device's beacon transport, made on the host's clock; none gives a device without Mingle.</param>
    /// <param name="mingleEnrolled">The user's answer to the seasons list's Mingle question from an earlier run (1 yes, 0 no); none when never asked.</param>
    public AppHost(DeviceType device = DeviceType.Desktop, TestBackend? backend = null, string player = "player", IRemoteConfigSource? remoteConfig = null, RecordingLog? log = null, Action<Uri>? openUrl = null, bool welcomed = true,
        Func<TimeProvider, IBeaconTransport>? nearby = null, int? mingleEnrolled = null)
    {
        if (backend is null)
        {
            backend = _ownBackend = new TestBackend();
        }

        Backend = backend;
        Host = HeadlessHost.Create(deviceType: device, loggerFactory: log, openUrl: openUrl);
        Host.Renderer = Renderer;
        Clients = backend.InstallDefaults(player, remoteConfig, Host.VirtualClock);
        if (welcomed)
        {
            Host.Preferences.SetInt(TavikPreferences.guide_no_games, 1);
        }

        if (mingleEnrolled is { } enrolled)
        {
            Host.Preferences.SetInt(TavikPreferences.MingleEnrolled, enrolled);
        }

        if (nearby is not null)
        {
            Beacons = nearby(Host.VirtualClock);
            NearbyDefaults.Install(Beacons);
        }

        MainScene.Build(Host);
        Host.Step();
        // Frames here run on a virtual clock, many to a real second while the backend hashes a
        // password or commits: account calls give up in real time, as on a device.
        On(() => TavikApplication.Instance!.backendManager!.AccountCallClock = TimeProvider.System);
    }

    public TestBackend Backend { get; }

    /// <summary>This device's clients of the backend.</summary>
    public PlayerClients Clients { get; }

    public HeadlessHost Host { get; }

    /// <summary>The device's beacon transport; none on a device without Mingle.</summary>
    public IBeaconTransport? Beacons { get; }

    public BitmapRenderer Renderer { get; } = new(density: 2);

    /// <summary>This host's navigation, also while another host's code runs (two hosts driven from one thread).</summary>
    public UINavigationController Navigation
    {
        get
        {
            using (Host.Enter())
            {
                return UINavigationController.Instance!;
            }
        }
    }

    /// <summary>Runs code as this host's own, where a test drives two hosts from one thread.</summary>
    public void On(Action action)
    {
        using (Host.Enter())
        {
            action();
        }
    }

    /// <summary>Runs frames of every host in turn until the condition holds; bounded in frames and in real time.</summary>
    public static void RunAllUntil(Func<bool> condition, params AppHost[] hosts)
    {
        // Bounded in real time above all: under a loaded machine the backend's answers (password
        // hashing, durable commits) take longer while frames stay cheap.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 20_000 || DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The hosts did not get there.");
            }

            foreach (var app in hosts)
            {
                app.Host.Step();
            }
            // The backend answers from its own threads; give it a moment between rounds.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a few frames and saves the screen, for looking at by eye.</summary>
    public void Save(string name)
    {
        Host.RunFrames(3);
        var folder = Environment.GetEnvironmentVariable("TAVIK_SCREENS_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            Renderer.SavePng(Path.Combine(folder, name + ".png"));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Beacons?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Renderer.Dispose();
        _ownBackend?.Dispose();
    }
}
