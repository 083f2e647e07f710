/*
 * Checks the colour sums behind readable button captions, then the buttons that rely on them.
 * Color.RelativeLuminance and Color.ContrastRatio are held against known figures; the captions
 * picked by Theme.ReadableTextOn, Controls.Button and SetColors are then judged, in part with that
 * same ratio. A wrong ratio can therefore upset the later tests too, so when several fail, start
 * with the figures.
 */
using System.Reflection;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

/// <summary>Contrast ratios as WCAG defines them, and button captions that stay readable on every button colour.</summary>
public sealed class CaptionContrastTests : IDisposable
{
    // The app's lighter dialog buttons (NEARBY, LATER, CANCEL), on which white captions measured 3.0, 1.9 and 2.3.
    private static readonly Color Nearby = Color.FromBytes(60, 157, 214);
    private static readonly Color Later = Color.FromBytes(112, 199, 239);
    private static readonly Color Cancel = Color.FromHex("#E89D36");

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SceneObject _root = new("root");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05) of the two luminances. White and black give
    /// 1.05 / 0.05 = 21 in either order, and a colour on itself gives 1. White on #767676 and on
    /// #777777 falls on either side of 4.5. The last three rows are Nearby, Later and Cancel.
    /// </summary>
    public static TheoryData<string, string, float> KnownRatios => new()
    {
        { "#FFFFFF", "#000000", 21f },
        { "#000000", "#FFFFFF", 21f },
        { "#FFFFFF", "#FFFFFF", 1f },
        { "#777777", "#777777", 1f },
        { "#FFFFFF", "#767676", 4.54f },
        { "#FFFFFF", "#777777", 4.48f },
        { "#FFFFFF", "#808080", 3.95f },
        { "#FFFFFF", "#0000FF", 8.59f },
        { "#FFFFFF", "#FF0000", 4.00f },
        { "#FFFFFF", "#008000", 5.14f },
        { "#000000", "#FFFF00", 19.56f },
        { "#FFFFFF", "#3C9DD6", 3.01f },
        { "#FFFFFF", "#70C7EF", 1.89f },
        { "#FFFFFF", "#E89D36", 2.26f },
    };

    [Theory]
    [MemberData(nameof(KnownRatios))]
    public void The_contrast_ratio_matches_the_known_figures(string text, string background, float ratio) =>
        Assert.Equal(ratio, Color.ContrastRatio(Color.FromHex(text), Color.FromHex(background)), 0.01f);

    /// <summary>
    /// The components are made linear before they are weighed, which is why #808080 gives 0.2159
    /// and not about 0.5. The figures for pure red, green and blue add up to 1, the luminance of
    /// white.
    /// </summary>
    [Theory]
    [InlineData("#000000", 0f)]
    [InlineData("#FFFFFF", 1f)]
    [InlineData("#808080", 0.2159f)]
    [InlineData("#FF0000", 0.2126f)]
    [InlineData("#00FF00", 0.7152f)]
    [InlineData("#0000FF", 0.0722f)]
    public void Relative_luminance_weighs_the_linear_components(string colour, float luminance) =>
        Assert.Equal(luminance, Color.FromHex(colour).RelativeLuminance, 0.0005f);

    /// <summary>
    /// Each row holds a name, a button colour and the caption colour expected on it. White on
    /// Nearby reaches just 3.01, so dark text is expected there.
    /// </summary>
    public static TheoryData<string, Color, Color> Captions => new()
    {
        { "brand", Theme.Colors.Brand, Color.White },
        { "dialog ink", Color.FromBytes(22, 78, 157), Color.White },
        { "dialog second", Color.FromBytes(13, 110, 181), Color.White },
        { "nearby", Nearby, Theme.Colors.Text },
        { "later", Later, Theme.Colors.Text },
        { "cancel", Cancel, Theme.Colors.Text },
        { "surface alt", Theme.Colors.SurfaceAlt, Theme.Colors.Text },
        { "white", Color.White, Theme.Colors.Text },
        { "black", Color.Black, Color.White },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void A_made_button_captions_in_white_or_dark_text_whichever_reads_on_its_colour(string why, Color background, Color caption)
    {
        var button = Controls.Button(_root, why, why.ToUpperInvariant(), color: background);
        var label = Assert.IsType<Label>(button.Caption);
        // The caption the button holds and the child named Label have to be one object, or
        // recolouring the first would leave the text on screen as it was.
        Assert.Same(button.SceneObject.FindChild("Label")!.GetComponent<Label>(), label);
        Assert.Equal(caption, label.Color);
        Assert.True(Color.ContrastRatio(label.Color, background) >= Theme.MinimumTextContrast, $"{why}: {Color.ContrastRatio(label.Color, background):0.00}:1");
    }

    /// <summary>
    /// Reads the public static fields of Theme.Colors by reflection, so a colour field added there
    /// is tested with no change here. Colours with an alpha other than 1 are left out, since their
    /// contrast depends on what lies behind them. A row carries the field's name, and the test
    /// looks the colour up again.
    /// </summary>
    public static TheoryData<string> ThemeColours()
    {
        var names = new TheoryData<string>();
        foreach (var field in typeof(Theme.Colors).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is Color { A: 1f })
            {
                names.Add(field.Name);
            }
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(ThemeColours))]
    public void Every_opaque_theme_colour_gets_a_caption_of_at_least_the_minimum_contrast(string name)
    {
        var background = (Color)typeof(Theme.Colors).GetField(name)!.GetValue(null)!;
        var caption = Theme.ReadableTextOn(background);
        Assert.True(Color.ContrastRatio(caption, background) >= Theme.MinimumTextContrast, $"{name}: {Color.ContrastRatio(caption, background):0.00}:1");
    }

    [Fact]
    public void A_copied_button_given_a_lighter_colour_turns_its_own_caption_dark()
    {
        // Captions expects white on this ink, so the template starts with a white caption and a
        // dark one on the copy comes from SetColors.
        var template = Controls.Button(_root, "ActionButton", "LATER", color: Color.FromBytes(22, 78, 157));
        var copy = SceneObject.Instantiate(template, _root);

        copy.SetColors(Later);

        Assert.Equal(Theme.Colors.Text, copy.Caption!.Color);
        // The copy has to hold the label under itself; a reference still pointing at the
        // template's label would recolour the template instead.
        Assert.Same(copy.SceneObject, copy.Caption.SceneObject.Parent);
        Assert.Equal(Color.White, template.Caption!.Color);
        // The caption is checked before a frame has run, the panel's colour after one.
        _host.RunFrames(1);
        Assert.Equal(Later, copy.SceneObject.GetComponent<Panel>()!.Color);
    }

    [Fact]
    public void A_caption_colour_set_after_the_colours_is_kept()
    {
        var link = Controls.Button(_root, "Link", "FORGOT YOUR PASSWORD?", color: Theme.Colors.Surface);
        // Set once the button already has its colours; the two frames then show that running the
        // host does not pick the caption colour afresh.
        link.Caption!.Color = Theme.Colors.Brand;
        _host.RunFrames(2);
        Assert.Equal(Theme.Colors.Brand, link.Caption.Color);
    }
}
