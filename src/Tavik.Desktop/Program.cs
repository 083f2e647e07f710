using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Logging;
using Tavik.Engine.Platform;
using Tavik.Engine.Rendering;
using Tavik.Vision.Sources;

namespace Tavik.Desktop;

internal static class Program
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    // The window's frames run on the thread that enters Main: nothing is awaited before they end.
    private static async Task<int> Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"tavik: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ScanPath is { } scan)
        {
            return ScanCommand.Run(scan, options.Mirror, Console.Out, Console.Error);
        }
        return options.ScreenshotPath is { } path ? await SaveScreenshotAsync(options, path) : await RunWindowAsync(options);
    }

    private static async Task<int> SaveScreenshotAsync(CommandLine options, string path)
    {
        IAppStart? app;
        var started = true;
        using (var logging = EngineLogging.Create(logFile: null))
        using (var host = HeadlessHost.Create(PersistentDataFolder.Resolve(options.DataFolder), options.Portrait ? DeviceType.Handheld : DeviceType.Desktop, loggerFactory: logging))
        using (var renderer = new BitmapRenderer())
        {
            host.Renderer = renderer;
            app = Start(host, options);
            if (app is not null)
            {
                host.RunUntil(() => app.Started.IsCompleted, maxFrames: int.MaxValue, realTimeout: StartTimeout);
                started = app.Started.IsCompletedSuccessfully;
            }
            if (started)
            {
                host.RunFrames(options.Frames);
                renderer.SavePng(path);
            }
        }
        // Closed once the host has let go of this thread, so nothing waits for its frames.
        if (app is not null)
        {
            await app.DisposeAsync();
        }

        return !started ? Failed("the app could not start; see the log")
            : app?.Refusal is { } refusal ? Failed(refusal)
            : 0;
    }

    private static async Task<int> RunWindowAsync(CommandLine options)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(options.DataFolder, options.Portrait);
        }
        catch (WindowException e)
        {
            return Failed(e.Message);
        }
        IAppStart? app;
        using (host)
        {
            app = Start(host, options);
            host.Run();
        }
        // Closed once the host has let go of this thread, so nothing waits for its frames.
        if (app is null)
        {
            return 0;
        }

        await app.DisposeAsync();
        return !app.Started.IsCompletedSuccessfully ? Failed("the app could not start; see the log")
            : app.Refusal is { } refusal ? Failed(refusal)
            : 0;
    }

    /// <summary>Builds the demo, or begins the app's start on the embedded backend or the server asked for; null for the demo.</summary>
    internal static IAppStart? Start(EngineHost host, CommandLine options)
    {
        if (!options.Demo)
        {
            if (options.WorkflowPath is { } workflow)
            {
                host.MainThread.Post(_ => WorkflowTrial.Pending = workflow, null);
            }

            if (options.Camera is { } camera)
            {
                // Before the main scene is made: its AR session asks for this camera when it is created.
                host.MainThread.Post(_ => TavikARSession.Camera = new CameraChoice(camera, options.Mirror), null);
            }

            var nearby = new NearbyStart(options.Nearby);
            return options.Server is { } server ? ServerStart.Begin(host, server, nearby, options.CacheMegabytes * 1024L * 1024) : EmbeddedStart.Begin(host, nearby);
        }

        DemoScene.Build(host);
        return null;
    }

    private static int Failed(string message)
    {
        Console.Error.WriteLine($"tavik: {message}");
        return 1;
    }
}
