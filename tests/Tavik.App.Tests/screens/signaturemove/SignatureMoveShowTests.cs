using Tavik.App.Tests.ui.dialogs;
using Tavik.Data;
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.screens.signaturemove;

/// <summary>
/// The signature move show on one device, on the virtual clock: its timed steps, the vibrations,
/// the scramble the texts type in through, closing by itself, giving way to another modal screen
/// and waiting for an open question.
/// </summary>
public sealed class SignatureMoveShowTests : IDisposable
{
    private const string LongDetails =
        "Once per episode, when the lanterns of the road go dark one after another and the fog comes in from the marshes, " +
        "you may call every light you have ever carried back to your hands at once: each of them burns for a whole scene, " +
        "no wind or water puts it out, and anyone who stands within its glow may reroll one die of their choice, keeping the better result.";

    private readonly AppHost _app = new();
    private double _elapsed;

    public SignatureMoveShowTests() => _app.Host.RunFrames(3);

    public void Dispose() => _app.Dispose();

    private UINavigationController Navigation => _app.Navigation;

    private int Vibrations => _app.Host.Device.VibrationCount;

    private static Character Wren(string? details = "Every lantern answers you.", string title = "Last light") => new("-wren")
    {
        Name = "Wren of the Fens",
        SignatureMove = details is null ? null : new Quality { Title = title, Details = details },
    };

    /// <summary>Loads the show and presents it for <paramref name="character"/>; the clock counts from here.</summary>
    private (SignatureMoveViewController Show, bool Presented) Present(Character character)
    {
        SignatureMoveViewController? show = null;
        var presented = false;
        _app.On(() =>
        {
            show = SignatureMoveViewController.Load();
            presented = show!.Present(character);
        });
        _elapsed = 0;
        return (show!, presented);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed since the show was presented.</summary>
    private void RunTo(double seconds)
    {
        _app.Host.RunFor(seconds - _elapsed);
        _elapsed = seconds;
    }

    [Fact]
    public void The_show_loads_from_the_built_in_resources_and_starts_dark_with_every_text_transparent()
    {
        SignatureMoveViewController? show = null;
        _app.On(() => show = SignatureMoveViewController.Load());

        Assert.NotNull(show);
        Assert.Same(Navigation, show.NavigationController);
        Assert.False(show.SceneObject.ActiveSelf);
        Assert.Equal("SIGNATURE MOVE!", show.Title!.Text);
        Assert.All(new Graphic[] { show.BackgroundColor!, show.Title, show.CharacterNameText!, show.SignatureMoveTitleText!, show.SignatureMoveDetailsText! },
            graphic => Assert.Equal(0, graphic.Color.A));
        Assert.NotNull(show.CharacterInfoPanel);
        Assert.NotNull(show.SignatureMovePanel);
    }

    /// <summary>Seconds since the show was presented, then the alphas of the background, the heading and the three texts, and the vibrations so far.</summary>
    public static TheoryData<double, float, float, float, int> Steps => new()
    {
        { 0.5, 1, 0, 0, 1 },
        { 0.99, 0, 0, 0, 1 },
        { 1.01, -1, 0, 0, 2 },
        { 1.5, 1, 0, 0, 2 },
        { 2.01, -1, 0, 0, 3 },
        { 2.5, 1, 0, 0, 3 },
        { 2.84, 1, 0, 0, 3 },
        { 3.1, 1, 1, -1, 3 },
        { 3.35, 1, 1, 1, 3 },
        { 9.9, 1, 1, 1, 3 },
        { 10.2, -1, 0, 0, 3 },
        { 10.45, 0, 0, 0, 3 },
        { 10.5, 0, 0, 0, 3 },
    };

    /// <summary>
    /// Every step of the show in one run, checked at each time of <see cref="Steps"/>; an alpha of
    /// −1 stands for one still on its way (strictly between 0 and 1). Steps end where the
    /// background has just finished a flash, so the values are the flash's ends.
    /// </summary>
    [Fact]
    public void The_show_flashes_three_times_with_a_vibration_each_then_shows_the_texts_for_seven_seconds_and_fades()
    {
        var (show, presented) = Present(Wren());
        Assert.True(presented);
        Assert.Same(show, Navigation.ModalViewController);
        Assert.Equal(1, Vibrations);

        var mismatches = new List<string>();
        foreach (var row in Steps)
        {
            var (at, background, title, texts, vibrations) = ((double)row[0], (float)row[1], (float)row[2], (float)row[3], (int)row[4]);
            RunTo(at);
            Check(mismatches, at, "background", background, show.BackgroundColor!.Color.A);
            Check(mismatches, at, "heading", title, show.Title!.Color.A);
            foreach (var label in new[] { show.CharacterNameText!, show.SignatureMoveTitleText!, show.SignatureMoveDetailsText! })
            {
                Check(mismatches, at, label.SceneObject.Name, texts, label.Color.A);
            }

            if (Vibrations != vibrations)
            {
                mismatches.Add($"{at}s: {Vibrations} vibrations, expected {vibrations}");
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("; ", mismatches));
        // Fading changes the alpha alone.
        var ink = Theme.ReadableTextOn(SignatureMoveTemplate.Flash);
        Assert.Equal((ink.R, ink.G, ink.B), (show.Title!.Color.R, show.Title.Color.G, show.Title.Color.B));
        var flash = show.BackgroundColor!.Color;
        Assert.Equal((SignatureMoveTemplate.Flash.R, SignatureMoveTemplate.Flash.G, SignatureMoveTemplate.Flash.B), (flash.R, flash.G, flash.B));
    }

    [Fact]
    public void The_show_closes_by_itself_after_ten_and_a_half_seconds_without_a_tap()
    {
        var (show, _) = Present(Wren());

        RunTo(10.5);
        Assert.Same(show, Navigation.ModalViewController);
        RunTo(10.6);
        _app.Host.Step();

        Assert.Null(Navigation.ModalViewController);
        Assert.False(show.Exists);
        RunTo(14);
        Assert.Equal(3, Vibrations);
    }

    public static TheoryData<string, string> Texts => new()
    {
        // label, what it shows once typed
        { nameof(SignatureMoveViewController.CharacterNameText), "WREN OF THE FENS" },
        { nameof(SignatureMoveViewController.SignatureMoveTitleText), "LAST <I>LIGHT</I>" },
        { nameof(SignatureMoveViewController.SignatureMoveDetailsText), LongDetails },
    };

    /// <summary>
    /// Each text types in over two seconds from the reveal, however long: half way through, its start
    /// is typed and its end is a scramble of only ones and zeros (spaces kept), the whole as long as
    /// the text; once typed it is the text exactly, markup shown as written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_text_types_in_through_a_scramble_of_ones_and_zeros_and_is_whole_two_seconds_after_the_reveal(string label, string typed)
    {
        var (show, _) = Present(Wren(LongDetails, "Last <i>light</i>"));
        var text = label switch
        {
            nameof(SignatureMoveViewController.CharacterNameText) => show.CharacterNameText!,
            nameof(SignatureMoveViewController.SignatureMoveTitleText) => show.SignatureMoveTitleText!,
            _ => show.SignatureMoveDetailsText!,
        };

        RunTo(SignatureMoveViewController.RevealAt + SignatureMoveViewController.TypingSeconds / 2);
        var halfway = text.Text;
        Assert.Equal(typed.Length, halfway.Length);
        Assert.NotEqual(typed, halfway);
        // A frame either side of half way.
        var margin = typed.Length / 20 + 1;
        Assert.Equal(typed[..(typed.Length / 2 - margin)], halfway[..(typed.Length / 2 - margin)]);
        for (var i = typed.Length / 2 + margin; i < typed.Length; i++)
        {
            Assert.True(char.IsWhiteSpace(typed[i]) ? halfway[i] == typed[i] : halfway[i] is '0' or '1', $"'{halfway[i]}' at {i} of \"{halfway}\"");
        }

        RunTo(SignatureMoveViewController.RevealAt + SignatureMoveViewController.TypingSeconds + 0.02);
        Assert.Equal(typed, text.Text);
    }

    /// <summary>Another modal screen presented at a time of the show dismisses it; nothing of the show happens after, and the other stays open past the show's end.</summary>
    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(1.5, 2)]
    [InlineData(5, 3)]
    public void Another_modal_screen_dismisses_the_show_early_and_stays_open(double at, int vibrations)
    {
        var (show, _) = Present(Wren());
        RunTo(at);
        _app.On(() => MessageDialog.Show("THE FERRY LEAVES AT DAWN"));
        var question = Assert.IsType<DialogController>(Navigation.ModalViewController);
        _app.Host.Step();
        Assert.False(show.Exists);

        RunTo(14);

        Assert.Same(question, Navigation.ModalViewController);
        Assert.True(question.Exists);
        Assert.Equal(vibrations, Vibrations);
    }

    [Fact]
    public void The_show_waits_for_an_open_question_to_be_answered_and_then_runs_whole()
    {
        _app.On(() => MessageDialog.Show("LEAVE THE SEASON?", null, "NOT NOW"));
        var question = Assert.IsType<DialogController>(Navigation.ModalViewController);

        var (show, presented) = Present(Wren());
        RunTo(12);

        Assert.True(presented);
        Assert.True(show.IsWaiting);
        Assert.Same(question, Navigation.ModalViewController);
        Assert.Equal(0, Vibrations);

        _app.Host.Click(question.Button("NOT NOW"));
        _app.Host.Step();
        // Presented in the frame the question went.
        Assert.Same(show, Navigation.ModalViewController);
        Assert.False(show.IsWaiting);
        Assert.Equal(1, Vibrations);
        _app.Host.RunFor(11);
        Assert.Null(Navigation.ModalViewController);
        Assert.Equal(3, Vibrations);
    }

    [Fact]
    public void A_character_without_a_signature_move_shows_nothing()
    {
        var (show, presented) = Present(Wren(details: null));
        _app.Host.RunFor(3);

        Assert.False(presented);
        Assert.False(show.Exists);
        Assert.Null(Navigation.ModalViewController);
        Assert.Equal(0, Vibrations);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "")]
    [InlineData(DeviceType.Handheld, "-phone")]
    public void The_show_renders_its_flash_its_texts_and_its_last_moments(DeviceType device, string suffix)
    {
        using var app = new AppHost(device);
        app.Host.RunFrames(3);
        SignatureMoveViewController? show = null;
        app.On(() =>
        {
            show = SignatureMoveViewController.Load();
            show!.scrambleRandom = new Random(7);
            show.Present(Wren(LongDetails));
        });

        // Each save runs three frames more: the frames land at 0.5, 2.9 and 9.9 seconds.
        var frames = 3 * app.Host.Clock.FrameInterval.TotalSeconds;
        app.Host.RunFor(0.5 - frames);
        app.Save("signature-move-flash" + suffix);
        app.Host.RunFor(2.4 - frames);
        app.Save("signature-move-reveal" + suffix);
        app.Host.RunFor(7 - frames);
        app.Save("signature-move-shown" + suffix);

        var content = show!.SceneObject.Find("Show")!.WorldBounds;
        var screen = show.SceneObject.WorldBounds;
        Assert.True(content.Left >= screen.Left && content.Right <= screen.Right && content.Top >= screen.Top && content.Bottom <= screen.Bottom, $"The texts {content} run off the screen {screen}");
    }

    private static void Check(List<string> mismatches, double at, string what, float expected, float actual)
    {
        var holds = expected < 0 ? actual is > 0.01f and < 0.99f : Math.Abs(actual - expected) <= 0.03f;
        if (!holds)
        {
            mismatches.Add($"{at}s: {what} alpha {actual}, expected {(expected < 0 ? "between 0 and 1" : expected)}");
        }
    }
}
