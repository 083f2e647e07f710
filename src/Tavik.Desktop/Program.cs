using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Platform;
using Tavik.Engine.Rendering;

namespace Tavik.Desktop;

internal static class Program
{
    private static int Main(string[] args)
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
        return options.ScreenshotPath is { } path ? SaveScreenshot(options, path) : RunWindow(options);
    }

    private static int SaveScreenshot(CommandLine options, string path)
    {
        using var host = HeadlessHost.Create(options.DataFolder, options.Portrait ? DeviceType.Handheld : DeviceType.Desktop);
        using var renderer = new BitmapRenderer();
        host.Renderer = renderer;
        DemoScene.Build(host);
        host.RunFrames(options.Frames);
        renderer.SavePng(path);
        return 0;
    }

    private static int RunWindow(CommandLine options)
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(options.DataFolder, options.Portrait);
        }
        catch (WindowException e)
        {
            Console.Error.WriteLine($"tavik: {e.Message}");
            return 1;
        }
        using (host)
        {
            DemoScene.Build(host);
            host.Run();
        }
        return 0;
    }
}
