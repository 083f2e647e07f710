/*
 * Runs the quality description dialog in a headless app. Presented loads the dialog, sets its two
 * labels and presents it in one app.On call, then runs two frames, and the tests work on the
 * dialog it returns. They close it in three ways, pass it a selected link while reading a
 * recording log, and compare its text, scroll view and card bounds on desktop and handheld. An
 * AppHost is made and disposed inside the test that uses it, so no state passes between cases.
 */
using Tavik.Engine.Device;
using Tavik.Engine.Headless;
using Tavik.Engine.Input;

namespace Tavik.App.Tests.screens.qualities;

/// <summary>The description dialog a caller fills and presents: shown in front, closed by a tap, and its links only logged.</summary>
public sealed class QualityDescriptionDialogTests
{
    /// <summary>
    /// Must stay a compile-time constant, because InlineData below takes it as an argument and
    /// joins three copies of it for the scrolling case.
    /// </summary>
    private const string LongDetails =
        "The Drowned Coast is a playset of salt, storms and sunken bells. Fishing towns cling to the cliffs while the tide keeps what it takes. " +
        "Storytellers find smugglers, wreckers and the patient things that live below the breakers; players find a coast that never forgets a debt.\n\n" +
        "Every card of the deck has a place on the coast, and every season starts with a storm.";

    private static QualityDescriptionDialog Presented(AppHost app, string title, string details)
    {
        QualityDescriptionDialog? dialog = null;
        app.On(() =>
        {
            dialog = QualityDescriptionDialog.Load(false)!;
            dialog.TitleLabel!.Text = title;
            dialog.DetailsLabel!.Text = details;
            dialog.Present();
        });
        // Bounds and the modal controller are read straight after this returns, so the dialog gets
        // two frames to appear first.
        app.Host.RunFrames(2);
        return dialog!;
    }

    /// <summary>
    /// The first two names have their own case in the switch below; Escape falls to its default, so
    /// a name added here needs a case too.
    /// </summary>
    public static TheoryData<string> Closings => ["CLOSE", "beside", "Escape"];

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_filled_dialog_shows_in_front_and_closes(string closing)
    {
        using var app = new AppHost();
        var dialog = Presented(app, "THE DROWNED COAST", LongDetails);
        Assert.Same(dialog, app.Navigation.ModalViewController);
        Assert.Equal("THE DROWNED COAST", dialog.TitleLabel!.Text);
        Assert.Equal(LongDetails, dialog.DetailsLabel!.Text);

        switch (closing)
        {
            case "CLOSE":
                app.Host.Click(dialog.SceneObject.Find("Card/Close")!);
                break;
            case "beside":
                // A point close to the screen's corner, meant to miss the card.
                app.Host.Click(new System.Numerics.Vector2(8, 8));
                break;
            default:
                app.Host.PressKey(Key.Escape);
                break;
        }

        app.Host.Step();
        Assert.Null(app.Navigation.ModalViewController);
        // Closing has to destroy the dialog, not merely take it off the navigation.
        Assert.False(dialog.Exists);
    }

    [Fact]
    public void A_tapped_link_is_only_logged()
    {
        var log = new RecordingLog();
        using var app = new AppHost(log: log);
        var dialog = Presented(app, "LINKS", "See the rules.");
        // The handler is called directly, so the test depends on neither the layout of a link nor
        // hitting it.
        app.On(() => dialog.LinkSelected("rules", "the rules", 2));
        Assert.Contains("LINK: linkId rules, linkText the rules, linkIndex 2", log.Messages);
        Assert.Same(dialog, app.Navigation.ModalViewController);
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "Short.", false)]
    [InlineData(DeviceType.Handheld, "Short.", false)]
    [InlineData(DeviceType.Desktop, LongDetails, false)]
    [InlineData(DeviceType.Handheld, LongDetails + "\n\n" + LongDetails + "\n\n" + LongDetails, true)]
    public void The_details_take_the_room_they_need_and_scroll_past_what_the_screen_holds(DeviceType device, string details, bool scrolls)
    {
        using var app = new AppHost(device);
        var dialog = Presented(app, "THE DROWNED COAST", details);
        var screen = dialog.SceneObject.WorldBounds;
        var card = dialog.SceneObject.Find("Card")!.WorldBounds;
        Assert.True(card.Top >= screen.Top && card.Bottom <= screen.Bottom, "The card leaves the screen.");

        var view = dialog.detailsScroll!;
        var text = dialog.DetailsLabel!.SceneObject.WorldBounds;
        // Half a unit of slack keeps rounding in the layout from counting as overflow; the text
        // height and the scroll range must then agree on whether the details scroll.
        Assert.Equal(scrolls, text.Height > view.SceneObject.WorldBounds.Height + 0.5f);
        Assert.Equal(scrolls, view.MaxOffset.Y > 0);
        if (!scrolls)
        {
            // When nothing scrolls, the view shrinks or grows to its text, within one unit.
            Assert.Equal(text.Height, view.SceneObject.WorldBounds.Height, 1f);
        }
    }
}
