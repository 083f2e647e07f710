/*
 * Checks the small components that draw a quality, its tags and its suit pool: each is built in
 * code on a headless host, given its input, and read back through its texts, colours, textures and
 * active flags. The tests of the action part share the Part helper, while the tag and pool tests
 * build their own nodes. Theories take their cases from the static tables above them. The last
 * tests ask SuitActions for looks and glyphs directly and inspect the pixels. No test runs a
 * frame, so whatever is asserted has to take effect within the call or setter itself.
 */
using System.Numerics;
using Tavik.Data;
using Tavik.Engine;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.App.Tests.ui.quality;

/// <summary>The small parts of a quality's view on their own: a look shown, a tag's chip, a pool's amount.</summary>
public sealed class QualityPartsTests : IDisposable
{
    /// <summary>
    /// One opaque white pixel, shared so that Assert.Same can tell by reference that a part shows
    /// this very texture.
    /// </summary>
    private static readonly Texture Glyph = Texture.FromRgba(1, 1, [255, 255, 255, 255]);
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Wires the part's fields by hand. The black background and the hidden mark are known starting
    /// values, so a test can tell a changed part from an untouched one. Without the icon, iconImage
    /// is left unassigned, which is the case the title-only test needs.
    /// </summary>
    private QualityActionController Part(bool withIcon)
    {
        var node = new SceneObject(_host, "Part");
        var part = node.AddComponent<QualityActionController>();
        part.backgroundImage = Controls.Panel(node, "Background", Color.Black, Vector2.Zero);
        part.selectedImage = Controls.Panel(node, "Selected", Color.White, Vector2.Zero);
        part.selectedImage.SceneObject.SetActive(false);
        part.titleLabel = Controls.Label(node, "Caption", "");
        if (withIcon)
        {
            part.iconImage = Controls.Image(node, "Icon", null, Vector2.One);
        }

        return part;
    }

    public static TheoryData<bool> Selections => [false, true];

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_look_shows_its_picture_colours_title_and_selected_mark(bool isSelected)
    {
        var part = Part(withIcon: true);
        var look = new ActionData { icon = Glyph, baseColor = SuitColors.Brooks, iconColor = Theme.Colors.Brand, title = "BROOKS", isSelected = isSelected };
        part.SetActionData(look);
        Assert.Same(Glyph, part.iconImage!.Texture);
        Assert.Equal(Theme.Colors.Brand, part.iconImage.Color);
        Assert.Equal(SuitColors.Brooks, part.backgroundImage!.Color);
        Assert.Equal("BROOKS", part.titleLabel!.Text);
        Assert.Equal(Theme.Colors.Brand, part.titleLabel.Color);
        Assert.Equal(isSelected, part.selectedImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_part_without_a_picture_keeps_its_colours_and_mark_and_shows_only_the_title()
    {
        var part = Part(withIcon: false);
        // The look's colour and selected flag both differ from the part's starting state, so the
        // test fails if either is applied while iconImage is missing.
        part.SetActionData(new ActionData { icon = Glyph, baseColor = SuitColors.Brooks, iconColor = Theme.Colors.Brand, title = "TAGS", isSelected = true });
        Assert.Equal(Color.Black, part.backgroundImage!.Color);
        Assert.False(part.selectedImage!.SceneObject.ActiveSelf);
        Assert.Equal("TAGS", part.titleLabel!.Text);
    }

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selecting_shows_the_mark_and_marks_the_look_held(bool selected)
    {
        var part = Part(withIcon: true);
        // The mark and the held look both start opposite to the wanted state, so the assertions
        // pass only if SetSelected changes the two of them.
        part.selectedImage!.SceneObject.SetActive(!selected);
        part.currentData = new ActionData { isSelected = !selected };
        part.SetSelected(selected);
        Assert.Equal(selected, part.selectedImage.SceneObject.ActiveSelf);
        Assert.Equal(selected, part.currentData.isSelected);

        // Without a look held, only the mark follows.
        part.currentData = null;
        part.SetSelected(!selected);
        Assert.Equal(!selected, part.selectedImage.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A null colour means that the tag names no suit. The rejected tags lie close to accepted
    /// ones: "Stone" and "S" are partial names, "0" and "01" are numbers that a plain Enum.TryParse
    /// would accept, and "None" must not bring in SuitColors.None.
    /// </summary>
    public static TheoryData<string, Color?> Tags => new()
    {
        { "STONES", SuitColors.Stones },
        { "Stones", SuitColors.Stones },
        { "stones", SuitColors.Stones },
        { "gAlEs", SuitColors.Gales },
        { "FLAMES", SuitColors.Flames },
        { "Brooks", SuitColors.Brooks },
        { "Fire", null },
        { "None", null },
        { "Stone", null },
        { "0", null },
        { "01", null },
        { "S", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_tag_chip_takes_the_colour_of_the_suit_it_names_in_any_case_and_shows_the_tag_as_written(string tag, Color? suitColour)
    {
        var node = new SceneObject(_host, "Tag");
        var chip = node.AddComponent<TagItemController>();
        chip.Background = node.AddComponent<Panel>();
        // This colour and the "before" caption are set ahead of Text: a tag without a suit must
        // leave the first in place, and even the empty tag must replace the second.
        chip.Background.Color = Theme.Colors.SurfaceAlt;
        chip.Title = Controls.Label(node, "Title", "before");
        chip.Text = tag;
        Assert.Equal(tag, chip.Text);
        Assert.Equal(tag, chip.Title.Text);
        Assert.Equal(suitColour ?? Theme.Colors.SurfaceAlt, chip.Background.Color);
        // The caption's colour goes with the background: "gAlEs" expects the text colour readable
        // on SuitColors.Gales, "Fire" the theme's ordinary text colour.
        Assert.Equal(suitColour is { } colour ? Theme.ReadableTextOn(colour) : Theme.Colors.Text, chip.Title.Color);
    }

    [Fact]
    public void A_tag_in_the_tag_list_shows_its_text_in_both_labels()
    {
        var node = new SceneObject(_host, "Tag");
        var item = node.AddComponent<QualityTagItemController>();
        item.title = Controls.Label(node, "Title", "");
        item.ghostTitle = Controls.Label(node, "Ghost", "");
        item.SetTitle("Fortune");
        Assert.Equal("Fortune", item.title.Text);
        Assert.Equal("Fortune", item.ghostTitle.Text);
    }

    /// <summary>
    /// Zero carries a plus too, so 0 reads "+0" and not a bare "0".
    /// </summary>
    public static TheoryData<int, string> Amounts => new() { { 2, "+2" }, { 1, "+1" }, { 0, "+0" }, { 12, "+12" } };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_pool_item_shows_its_amount_with_a_plus(int amount, string shown)
    {
        var node = new SceneObject(_host, "Item");
        var item = node.AddComponent<SuitPoolItem>();
        item.ModifierLabel = Controls.Label(node, "Modifier", "");
        item.Amount = amount;
        Assert.Equal(amount, item.Amount);
        Assert.Equal(shown, item.ModifierLabel.Text);
    }

    public static TheoryData<Suit, string> Suits => new()
    {
        { Suit.Stones, "STONES" }, { Suit.Gales, "GALES" }, { Suit.Flames, "FLAMES" }, { Suit.Brooks, "BROOKS" },
    };

    [Theory]
    [MemberData(nameof(Suits))]
    public void A_suit_looks_like_its_white_glyph_on_its_colour(Suit suit, string title)
    {
        var look = SuitActions.For(suit, _host.Log);
        Assert.Equal(SuitColors.Of(suit), look.baseColor);
        Assert.Equal(Color.White, look.iconColor);
        Assert.Equal(title, look.title);
        Assert.False(look.isSelected);

        // The glyph is the one drawn for the suit, white where it is not clear, and read once for every look.
        var glyph = look.icon!;
        Assert.Same(glyph, SuitActions.For(suit, _host.Log).icon);
        var pixels = glyph.GetRgba();
        // A pixel takes four bytes with its alpha last, so pixel i starts at i * 4. Those with an
        // alpha of 200 or less are left out, and their colour goes unchecked.
        var opaque = Enumerable.Range(0, pixels.Length / 4).Where(i => pixels[i * 4 + 3] > 200).ToList();
        // The opaque share must lie between 10 % and 90 %: a glyph of 64 by 64 would need 409 to
        // 3686 such pixels. This also keeps the next check meaningful, as Assert.All passes on an
        // empty list.
        Assert.InRange(opaque.Count, glyph.Width * glyph.Height / 10, glyph.Width * glyph.Height * 9 / 10);
        Assert.All(opaque, i => Assert.True(pixels[i * 4] > 240 && pixels[i * 4 + 1] > 240 && pixels[i * 4 + 2] > 240));
        // Byte 3 is the alpha of the first pixel, so that corner must be fully clear.
        Assert.Equal(0, pixels[3]);
    }

    [Fact]
    public void Each_suit_has_a_glyph_of_its_own()
    {
        // Keeps every fourth byte, the alpha, and cuts it at half, so that the glyphs are compared
        // by shape alone.
        var masks = new[] { Suit.Stones, Suit.Gales, Suit.Flames, Suit.Brooks }
            .Select(suit => SuitActions.Icon(suit, _host.Log)!.GetRgba().Where((_, i) => i % 4 == 3).Select(alpha => alpha > 127).ToArray())
            .ToList();
        for (var i = 0; i < masks.Count; i++)
        {
            // Starting at i + 1 compares each pair once, six pairs for the four suits.
            for (var j = i + 1; j < masks.Count; j++)
            {
                // The flame and the drop, both round-bottomed and pointed, differ least: by about 8 %.
                var differing = masks[i].Zip(masks[j]).Count(pair => pair.First != pair.Second);
                // A mask has one entry per pixel, so Length / 25 is 4 % of the picture, about half
                // of what the closest pair differs by.
                Assert.True(differing > masks[i].Length / 25, $"Glyphs {i} and {j} differ in only {differing} pixels.");
            }
        }
    }

    /// <summary>
    /// Assert.Equivalent compares just the members named on the expected object, so isSelected is
    /// not covered here.
    /// </summary>
    [Fact]
    public void No_suit_looks_grey_without_a_glyph() =>
        Assert.Equivalent(new { icon = (Texture?)null, baseColor = SuitColors.None, title = "NO SUIT" }, SuitActions.None(_host.Log));
}
