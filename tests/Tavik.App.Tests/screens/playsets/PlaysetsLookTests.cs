/*
 * Opens the browser and its MORE dialog on a desktop and a phone and saves a picture of each, with
 * a few checks that the picture shows what it should. Each case builds its own PlaysetsTable on a
 * server, takes a device from it and opens the browser with two blocks, as no account playsets are
 * given.
 */
using Tavik.Engine.Headless;
using Tavik.Engine.Device;

namespace Tavik.App.Tests.screens.playsets;

/// <summary>The browser as it looks on a tavik-server, whose bucket serves the covers: on a desktop and on a phone, and its "more" dialog.</summary>
public sealed class PlaysetsLookTests : IDisposable
{
    private readonly PlaysetsTable _table = new(onServer: true);

    public void Dispose() => _table.Dispose();

    [Theory]
    [InlineData(DeviceType.Desktop, "playsets")]
    [InlineData(DeviceType.Handheld, "playsets-phone")]
    public void The_browser_shows_both_shipped_playsets_with_their_covers(DeviceType device, string picture)
    {
        using var app = _table.Device(device);
        var browser = PlaysetsTable.Open(app, blocks: 2);
        // Open waits only for the names. Covers arrive separately, and a picture saved before they
        // do would show placeholders.
        AppHost.RunAllUntil(() => PlaysetsTable.Blocks(browser).All(block => block.playsetBackgroundImage!.Texture is not null), app);

        app.Save(picture);

        Assert.All(PlaysetsTable.Blocks(browser), block =>
        {
            Assert.True(block.playsetBackgroundImage!.SceneObject.ActiveSelf);
            Assert.False(block.coverPlaceholder!.ActiveSelf);
        });
    }

    [Theory]
    [InlineData(DeviceType.Desktop, "playsets-more")]
    [InlineData(DeviceType.Handheld, "playsets-more-phone")]
    public void More_shows_the_long_description_and_the_rating(DeviceType device, string picture)
    {
        using var app = _table.Device(device);
        var browser = PlaysetsTable.Open(app, blocks: 2);
        var block = PlaysetsTable.Block(browser, PlaysetsTable.LanternRoad);

        app.Host.Click(block.SceneObject.Find("Text/Footer/MoreButton")!);
        app.Host.Step();

        var dialog = Assert.IsType<QualityDescriptionDialog>(app.Navigation.ModalViewController);
        // Saved before the title check, so a wrong title still leaves a picture to look at.
        app.Save(picture);
        Assert.Equal("The Lantern Road", dialog.TitleLabel!.Text);
    }
}
