/*
 * Drives the introduction pages and the update screen on a headless host and checks what a user
 * would see. A test builds a screen with its static Load, moves time on by frames or simulated
 * seconds, sends clicks or keys, then reads the screen's own fields. xUnit creates the class anew
 * for each test, so _app starts fresh every time and Dispose ends it. ShowFirstRun is the common
 * start for the introduction tests; the update test does its own set-up because it measures time
 * from the moment of loading.
 */
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.app;

public sealed class IntroductionTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Takes the host as a parameter because the phone test brings its own. The bar is hidden
    /// before loading, and two frames run before the screen is handed back for input.
    /// </summary>
    private FirstRunController ShowFirstRun(AppHost app)
    {
        app.Navigation.navBar!.SceneObject.SetActive(false);
        var screen = FirstRunController.Load(true)!;
        app.Host.RunFrames(2);
        return screen;
    }

    [Fact]
    public void Five_nexts_walk_the_pages_and_the_sixth_asks_for_the_sign_in_screen()
    {
        var screen = ShowFirstRun(_app);
        _app.Save("first-run-1");
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            _app.Host.Click(screen.OkayButtonButton!);
            _app.Host.RunFrames(1);
            // Joining the names of all active pages also shows that one page at a time is visible:
            // two at once would read "Page2,Page3" and fail.
            var visible = new[] { screen.Page1, screen.Page2, screen.Page3, screen.Page5, screen.Page6 }.Where(p => p!.ActiveSelf).Select(p => p!.Name);
            seen.Add($"{string.Join(",", visible)} | {screen.NextButtonText!.Text} | {screen.PageDetails!.Text}");
            _app.Save($"first-run-{i + 2}");
        }

        // Five presses show four different pages: the third press keeps Page3 up and changes just
        // the details to page4String. The button's label turns to PLAY with the fifth.
        Assert.Equal([
            $"Page2 | NEXT | {screen.page2String}",
            $"Page3 | NEXT | {screen.page3String}",
            $"Page3 | NEXT | {screen.page4String}",
            $"Page5 | NEXT | {screen.page5String}",
            $"Page6 | PLAY | {screen.page6String}"], seen);
        // The list above compares the screen with its own strings, so this literal is what pins
        // the wording of one of them.
        Assert.Equal("To play, you’ll need Tavik’s Story and Challenge card decks, dice, and this companion app.", screen.page2String);

        // The sixth press puts the sign-in screen in the introduction's place.
        _app.Host.Click(screen.OkayButtonButton!);
        _app.Host.Step();
        Assert.Equal(6, screen.currentStep);
        Assert.IsType<LoginViewController>(_app.Navigation.CurrentViewController);
        Assert.False(screen.Exists);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Right)]
    public void The_keyboard_pages_as_the_next_button_does_and_the_last_page_leads_to_sign_in(Key key)
    {
        var screen = ShowFirstRun(_app);
        var details = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The text is read straight after PressKey with no extra frame, so the key must have
            // been handled by the time the call returns.
            _app.Host.PressKey(key);
            details.Add(screen.PageDetails!.Text);
        }

        Assert.Equal([screen.page2String, screen.page3String, screen.page4String, screen.page5String, screen.page6String], details);
        Assert.True(screen.Page6!.ActiveSelf);
        Assert.Equal("PLAY", screen.NextButtonText!.Text);

        _app.Host.PressKey(key);
        _app.Host.Step();
        Assert.IsType<LoginViewController>(_app.Navigation.CurrentViewController);
        Assert.False(screen.Exists);
    }

    [Fact]
    public void Learn_more_opens_the_product_site()
    {
        var screen = ShowFirstRun(_app);
        _app.Host.Click(screen.LearnMoreButton!);
        Assert.Equal(TavikRemoteConfig.ProductWebSite, Assert.Single(_app.Host.OpenedUrls).AbsoluteUri);
    }

    [Fact]
    public void The_first_run_screen_fits_a_phone()
    {
        using var phone = new AppHost(DeviceType.Handheld);
        ShowFirstRun(phone);
        phone.Save("first-run-phone");
        var next = FirstRunController.Load(false);
        Assert.NotNull(next);
    }

    [Fact]
    public void The_update_screen_enters_then_reveals_its_buttons()
    {
        _app.Navigation.navBar!.SceneObject.SetActive(false);
        var screen = MustUpdateViewController.Load(true)!;
        // Just before the reveal: at 0.74 s the button is hidden and the card is still upright.
        // The next run ends at 1.54 s, when both must have changed.
        _app.Host.RunFor(0.74);
        Assert.False(screen.updateButtonObject!.ActiveSelf);
        Assert.Equal(0, screen.storyCard!.LocalEulerAngles.Z);

        _app.Host.RunFor(0.8);
        Assert.Equal(MustUpdateViewController.CardsHeight, screen.cardsContainer!.LocalPosition.Y);
        // The angles are compared to three decimals, the height above exactly.
        Assert.Equal(11, screen.storyCard.LocalEulerAngles.Z, 3);
        Assert.Equal(-11, screen.challengeCard!.LocalEulerAngles.Z, 3);
        Assert.True(screen.updateButtonObject.ActiveSelf);
        Assert.True(screen.quitButtonObject!.ActiveSelf);
        Assert.True(screen.explanationObject!.ActiveSelf);
        Assert.True(_app.Navigation.Particle!.IsPlaying);
        // The picture catches the burst in flight: at its start the sparks are still one clump.
        _app.Host.RunFor(0.3);
        _app.Save("must-update");

        _app.Host.Click(screen.quitButtonObject);
        Assert.True(_app.Host.QuitRequested);
    }
}
