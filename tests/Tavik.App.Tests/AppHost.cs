using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Rendering;

namespace Tavik.App.Tests;

/// <summary>A headless host running the main scene, drawing into a bitmap that tests can probe or save.</summary>
internal sealed class AppHost : IDisposable
{
    public AppHost(DeviceType device = DeviceType.Desktop)
    {
        Host = HeadlessHost.Create(deviceType: device);
        Host.Renderer = Renderer;
        MainScene.Build(Host);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public BitmapRenderer Renderer { get; } = new(density: 2);

    public UINavigationController Navigation => UINavigationController.Instance!;

    /// <summary>Runs a few frames and saves the screen, for looking at by eye.</summary>
    public void Save(string name)
    {
        Host.RunFrames(3);
        var folder = Environment.GetEnvironmentVariable("TAVIK_SCREENS_DIR");
        if (!string.IsNullOrEmpty(folder))
            Renderer.SavePng(Path.Combine(folder, name + ".png"));
    }

    public void Dispose()
    {
        Host.Dispose();
        Renderer.Dispose();
    }
}
