/*
 * Runs the main scene in a headless host to check that a second TavikApplication gives way to the
 * first, and that DisplayRules puts the rules list over the seasons screen. Each test builds its
 * own AppHost, runs frames so that the scene can react, then asserts on services or navigation.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;

namespace Tavik.App.Tests.app;

public sealed class ApplicationRootTests
{
    [Fact]
    public void A_second_root_destroys_its_own_object_and_the_first_keeps_its_services()
    {
        using var app = new AppHost();
        var first = TavikApplication.Instance!;
        // Taken before the intruder exists, so the last assertion can compare the same three
        // services afterwards.
        var services = (first.backendManager, first.RemoteConfig, first.invitationManager);

        var intruder = new SceneObject(app.Host, "SecondApp");
        var second = intruder.AddComponent<TavikApplication>();
        app.Host.Step();

        Assert.False(intruder.Exists);
        Assert.Null(second.backendManager);
        Assert.Null(second.RemoteConfig);
        Assert.Null(second.invitationManager);
        Assert.Same(first, TavikApplication.Instance);
        Assert.NotNull(first.invitationManager);
        Assert.Equal(services, (first.backendManager, first.RemoteConfig, first.invitationManager));
    }

    [Fact]
    public void The_rules_set_the_bar_and_its_pdf_button_and_push_their_list_over_the_seasons()
    {
        using var backend = new TestBackend();
        // The name matches AppHost's default player, so the host finds this account's stored
        // session in that folder and starts signed in; it must therefore come before the host.
        backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        backend.Seed("tavik_rules/en_us/2019_1/0", new Dictionary<string, object> { ["Title"] = "Storyteller", ["Details"] = "d" });
        using var app = new AppHost(backend: backend);
        app.Host.RunFrames(2);
        var seasons = app.Navigation.CurrentViewController;

        TavikApplication.Instance!.DisplayRules();
        var bar = app.Navigation.navBar!;
        app.Host.RunUntil(() => bar.middleLabel!.Text == "RULES", maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        app.Host.Click(bar.rightNavigationButton!);

        Assert.Equal("PDF", bar.rightButtonLabel!.Text);
        Assert.Equal(TavikApplication.Instance.RemoteConfig!.StringForKey("rules_pdf_url"), Assert.Single(app.Host.OpenedUrls).AbsoluteUri);
        var list = Assert.IsType<QualityListViewController>(app.Navigation.CurrentViewController);
        Assert.Equal("Storyteller", Assert.Single(list.spawnedQualities).GetComponent<QualityBlockController>()!.title!.Text);
        // The stack lists its top first: the rules, then the very seasons controller that was
        // current before.
        Assert.Equal([list, seasons!], app.Navigation.viewStack);
    }
}
