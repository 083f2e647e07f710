/*
 * Checks how the navigation controller moves between screens: pushing, popping, presenting,
 * returning to a class and showing modal dialogs. Screens made by Make share one log, so a test
 * can clear it after its setup and compare the exact order of notifications that follows.
 * Destroyed screens are checked after a Step, because destruction takes effect with the frame and
 * not inside the call. xUnit builds a new instance per case, so the app and the log start fresh.
 */
using Tavik.Engine.Device;

namespace Tavik.App.Tests.ui;

public sealed class NavigationTests : IDisposable
{
    private readonly AppHost _app = new();
    private readonly List<string> _log = [];

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The screen is only loaded here; it joins the stack or the view when a test pushes or
    /// presents it.
    /// </summary>
    private T Make<T>(string name) where T : RecordingScreen, new() => RecordingScreen.Make<T>(_app.Navigation, name, _log);

    [Fact]
    public void Pop_destroys_the_top_and_shows_the_screen_below_again()
    {
        var nav = _app.Navigation;
        var s1 = Make<ScreenA>("S1");
        var s2 = Make<ScreenA>("S2");
        nav.Push(s1);
        nav.Push(s2);
        _log.Clear();

        nav.Pop();
        // Pop has returned, yet S2 still exists: it goes with the next frame, so code running
        // after Pop in the same frame can still reach it.
        Assert.True(s2.Exists);
        _app.Host.Step();

        // S2 gets its disappear pair twice, once before S1 loads again and once after, so a
        // screen's disappear handlers must bear being run a second time.
        Assert.Equal(["S2.WillDisappear", "S2.DidDisappear", "S1.DidLoad", "S2.WillDisappear", "S2.DidDisappear", "S1.WillAppear", "S1.DidAppear"], _log);
        Assert.False(s2.Exists);
        Assert.Same(s1, nav.CurrentViewController);
        Assert.True(s1.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_merely_presented_screen_stays_hidden_when_the_stack_pops_past_it()
    {
        var nav = _app.Navigation;
        var s1 = Make<ScreenA>("S1");
        var s2 = Make<ScreenA>("S2");
        var s3 = Make<ScreenA>("S3");
        nav.Push(s1);
        nav.Present(s2);
        nav.Push(s3);
        nav.Pop();
        _app.Host.Step();

        // S2 was presented and never pushed, so popping S3 lands on S1, the entry below it, and
        // leaves S2 alive but inactive.
        Assert.Same(s1, nav.CurrentViewController);
        Assert.False(s3.Exists);
        Assert.True(s2.Exists);
        Assert.False(s2.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pop_skips_entries_whose_screens_were_destroyed_earlier()
    {
        var nav = _app.Navigation;
        var s1 = Make<ScreenA>("S1");
        var s2 = Make<ScreenA>("S2");
        var s3 = Make<ScreenA>("S3");
        nav.Push(s1);
        nav.Push(s2);
        nav.Push(s3, destroyPrevious: true);
        _app.Host.Step();
        // S2 is gone before the pop, so the pop from S3 has to pass over it; S1 is then the one
        // entry left.
        Assert.False(s2.Exists);

        nav.Pop();
        _app.Host.Step();

        Assert.Same(s1, nav.CurrentViewController);
        Assert.Single(nav.viewStack);
    }

    [Fact]
    public void Returning_to_the_screen_on_top_sends_no_notification()
    {
        var nav = _app.Navigation;
        var seasons = Make<ScreenA>("Seasons");
        nav.Push(seasons);
        // Hiding the screen first makes its reactivation visible: the return must switch it on
        // again while the log stays empty.
        seasons.SceneObject.SetActive(false);
        _log.Clear();

        Assert.Same(seasons, nav.PopToViewController<ScreenA>());
        Assert.Empty(_log);
        Assert.True(seasons.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Returning_to_a_class_not_on_the_stack_empties_it()
    {
        var nav = _app.Navigation;
        var a = Make<ScreenA>("A");
        var b = Make<ScreenA>("B");
        nav.Push(a);
        nav.Push(b);

        Assert.Null(nav.PopToViewController<ScreenB>());
        _app.Host.Step();

        Assert.Empty(nav.viewStack);
        Assert.False(a.Exists);
        Assert.False(b.Exists);
    }

    [Theory]
    [InlineData("pop")]
    [InlineData("return past")]
    [InlineData("destroy hidden")]
    public void A_screen_stops_listening_however_it_goes(string how)
    {
        var nav = _app.Navigation;
        var source = new Broadcaster();
        var template = BuiltInResources.TemplateRoot(nav.Host, "Listening");
        // Source is set on the template before Load, and the listener count below shows that the
        // loaded screen subscribes to this same broadcaster.
        template.AddComponent<ListeningScreen>().Source = source;
        var listening = (ListeningScreen)nav.Load(template.GetComponent<ListeningScreen>())!;
        template.Destroy();
        nav.Push(Make<ScreenA>("Below"));
        nav.Push(listening);
        // Without this check, a screen that never subscribed would pass the final count of zero.
        Assert.Equal(1, source.Listeners);

        switch (how)
        {
            // Pop sends it the disappear notices twice, and destroys it.
            case "pop":
                nav.Pop();
                break;
            // Going back to a class not on the stack destroys every screen without a notice.
            case "return past":
                Assert.Null(nav.PopToViewController<ScreenB>());
                break;
            // Hidden under another screen, then destroyed with it.
            case "destroy hidden":
                nav.Push(Make<ScreenA>("Above"));
                // Being covered already unsubscribes the screen, so destroying it may drop the
                // handler again; removing an absent handler from a C# event does nothing.
                Assert.Equal(0, source.Listeners);
                listening.SceneObject.Destroy();
                break;
        }
        _app.Host.Step();

        Assert.False(listening.Exists);
        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void Returning_to_a_class_lower_on_the_stack_destroys_the_screens_above_it_and_presents_it()
    {
        var nav = _app.Navigation;
        var a = Make<ScreenA>("A");
        var b = Make<ScreenB>("B");
        nav.Push(a);
        nav.Push(b);
        _log.Clear();

        Assert.Same(a, nav.PopToViewController<ScreenA>());
        _app.Host.Step();

        Assert.False(b.Exists);
        Assert.Same(a, nav.CurrentViewController);
        // A loads before B is told to leave, and A's appear pair comes last, so A.DidLoad runs
        // while B has not yet disappeared.
        Assert.Equal(["A.DidLoad", "B.WillDisappear", "B.DidDisappear", "A.WillAppear", "A.DidAppear"], _log);
    }

    [Fact]
    public void A_new_dialog_dismisses_the_one_shown_before_it_loads()
    {
        var nav = _app.Navigation;
        var first = Make<ScreenA>("First");
        var second = Make<ScreenA>("Second");
        nav.PresentModal(first);
        _log.Clear();

        nav.PresentModal(second);
        _app.Host.Step();

        Assert.Equal(["First.WillDisappear", "First.DidDisappear", "Second.DidLoad", "Second.WillAppear", "Second.DidAppear"], _log);
        Assert.False(first.Exists);
        Assert.Same(second, nav.ModalViewController);
        // The dialog hangs beside the navigation controller, under the same parent, and not inside
        // it.
        Assert.Same(nav.SceneObject.Parent, second.SceneObject.Parent);
    }

    [Fact]
    public void Pop_with_a_single_screen_keeps_it()
    {
        var nav = _app.Navigation;
        var only = Make<ScreenA>("Only");
        nav.Push(only);
        nav.Pop();
        _app.Host.Step();
        Assert.True(only.Exists);
        Assert.Same(only, nav.CurrentViewController);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, true)]
    [InlineData(DeviceType.Handheld, false)]
    public void Landscape_follows_the_device(DeviceType device, bool landscape)
    {
        // Landscape is read from the class and not from an instance, so the assertion depends on
        // this host, built after the fixture's own.
        using var app = new AppHost(device);
        Assert.Equal(landscape, UINavigationController.Landscape);
    }

    [Fact]
    public void A_resource_path_without_a_screen_loads_nothing()
    {
        Assert.Null(_app.Navigation.Load("Screens/Missing"));
    }
}
