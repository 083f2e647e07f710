/*
 * Plays the splash on a headless host in simulated time, from the fade through the logo to the
 * main scene.
 */
using Tavik.Engine;
using Tavik.Engine.Headless;

namespace Tavik.App.Tests.app;

public sealed class SplashTests
{
    [Fact]
    public void The_splash_fades_to_the_brand_colour_shows_the_logo_then_loads_the_main_scene()
    {
        using var backend = new TestBackend();
        using var host = HeadlessHost.Create();
        backend.InstallDefaults("player");
        // Both scenes are registered before the first load, because the splash goes on to the main
        // scene by itself.
        host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Scenes.Register(MainScene.Name, MainScene.Build);
        host.Scenes.Load(SplashScene.Name);
        var splash = host.Scene.Roots[0].GetComponent<SplashController>()!;

        host.RunFor(0.5);
        Assert.False(splash.logoAndName!.ActiveSelf);
        // The two runs add up to 1.05 s, by which time the fade must be complete.
        host.RunFor(0.55);
        Assert.Equal(SplashController.BrandColor, host.BackgroundColor);
        Assert.True(splash.logoAndName.ActiveSelf);
        Assert.Equal(60, host.Clock.TargetFrameRate);

        host.RunUntil(() => host.Scenes.ActiveScene == MainScene.Name, maxFrames: 400);
        Assert.NotNull(TavikApplication.Instance);
        Assert.NotNull(UINavigationController.Instance);
    }
}
