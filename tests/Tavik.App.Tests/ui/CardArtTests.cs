/*
 * Checks that card titles fit by laying each one out with its label's own line breaking and font,
 * then comparing the result with the label's rectangle. Misfit returns a description or null, so a
 * test passes when no descriptions remain and otherwise lists the failing titles. One test takes
 * its titles from the screen templates; the other builds story cards at the smallest size found
 * there.
 */
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Device;
using Tavik.Engine.Scene;
using Tavik.Engine.Text;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.ui;

/// <summary>A card's title is drawn whole: on one or two lines inside its rectangle, no word cut, no ellipsis.</summary>
public sealed class CardArtTests
{
    /// <summary>Every card title in the screen library's templates.</summary>
    private static List<Label> TitlesInTheLibrary() =>
        TavikApplication.Instance!.UIViewControllerLibrary!.viewControllers.Values
            .SelectMany(template => template.SceneObject.SelfAndDescendants())
            .Where(node => node.Name == CardArt.TitleName)
            .Select(node => node.GetComponent<Label>()!)
            .ToList();

    /// <summary>What is wrong with the title as drawn, or null when it fits.</summary>
    private static string? Misfit(Label title)
    {
        var rect = title.SceneObject.RectSize;
        var lines = title.LinesFor(rect);
        using var font = Fonts.Create(title.FontSize, title.Bold);
        var widest = lines.Max(line => TextShaper.Measure(line, font));
        var words = title.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The first failed check is the one reported. The last compares the words: "OLD MILL"
        // drawn as "OLD" and "MILL" joins back to the same text, but "OLD", "MI", "LL" gives "OLD
        // MI LL" and is reported.
        return lines.Count > 2 ? $"{title.Text}: {lines.Count} lines"
            : widest > rect.X ? $"{title.Text}: {widest:0.#} wide in {rect.X:0.#}"
            : lines.Count * title.LineHeight > rect.Y ? $"{title.Text}: {lines.Count} lines of {title.LineHeight:0.#} in {rect.Y:0.#}"
            : string.Join(" ", lines) != string.Join(" ", words) ? $"{title.Text}: drawn as \"{string.Join(" / ", lines)}\""
            : null;
    }

    [Theory]
    [InlineData(DeviceType.Desktop)]
    [InlineData(DeviceType.Handheld)]
    public void Every_card_title_the_app_draws_fits_its_card(DeviceType device)
    {
        using var app = new AppHost(device);
        var titles = TitlesInTheLibrary();

        // Known titles must be present, because an empty list would pass the check for misfits.
        Assert.Contains("WATCHTOWER", titles.Select(t => t.Text));
        Assert.Contains("FLAMES", titles.Select(t => t.Text));
        Assert.Empty(titles.Select(Misfit).OfType<string>());
    }

    [Fact]
    public void Every_story_card_name_fits_the_smallest_story_card_the_app_draws()
    {
        using var app = new AppHost();
        // A title's parent is the face and its grandparent the card, whose size is wanted. Only
        // widths are compared.
        var smallest = TitlesInTheLibrary()
            .Where(title => title.SceneObject.Parent?.Name == "Face")
            .Select(title => title.SceneObject.Parent!.Parent!.Size)
            .MinBy(size => size.X);
        var table = new SceneObject(app.Host, "Table");

        var titles = Enum.GetValues<StoryCard>().Where(card => card != StoryCard.None)
            .Select(card => CardArt.StoryCard(table, card.ToString(), "XXI", card.ToString().ToUpperInvariant(), Color.Black, smallest))
            .Select(card => card.Find("Face/" + CardArt.TitleName)!.GetComponent<Label>()!)
            .ToList();

        Assert.True(smallest.X > 0);
        // Counts the StoryCard values without None, so adding a card means changing this number.
        Assert.Equal(22, titles.Count);
        Assert.Empty(titles.Select(Misfit).OfType<string>());
    }
}
