/*
 * Checks how TextLayout.BreakLines cuts text to a width and how TextShaper.Measure sizes it. The
 * lines from the first are measured with the second, so both have to be given the same font, which
 * is why one is shared by the whole class.
 */
using Tavik.Engine.Text;

namespace Tavik.Engine.Tests.Text;

public sealed class TextLayoutTests
{
    private static readonly SkiaSharp.SKFont Font = Fonts.Create(16);

    /// <summary>
    /// A newline breaks the line even where the width has room, and empty text still gives one
    /// empty line.
    /// </summary>
    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "Dawn breaks over the harbour", float.PositiveInfinity, ["Dawn breaks over the harbour"] },
        { "Dawn breaks over the harbour", 120, ["Dawn breaks", "over the", "harbour"] },
        { "First line\nsecond line", 500, ["First line", "second line"] },
        { "Unbreakablewordthatgoesonandon", 80, ["Unbreaka", "blewordt", "hatgoeso", "nandon"] },
        { "", 100, [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_spaces_then_inside_words_that_cannot_fit(string text, float width, string[] expected)
    {
        var lines = TextLayout.BreakLines(text, Font, width);

        Assert.All(lines, line => Assert.True(TextShaper.Measure(line, Font) <= width, $"'{line}' is wider than {width}"));
        // Spaces are taken out on both sides, so a space kept or dropped at a break does not
        // matter; the characters, their order and the line count do.
        Assert.Equal(string.Concat(expected).Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        Assert.Equal(expected.Length, lines.Count);
    }

    [Fact]
    public void A_line_limit_ends_the_last_kept_line_with_an_ellipsis_that_fits()
    {
        var lines = TextLayout.BreakLines("The storyteller draws three cards and reads them aloud to the table", Font, 150, maxLines: 2);

        Assert.Equal(2, lines.Count);
        Assert.EndsWith(TextLayout.Ellipsis, lines[1]);
        Assert.True(TextShaper.Measure(lines[1], Font) <= 150);
    }

    [Fact]
    public void Shaping_kerns_pairs_so_a_pair_is_narrower_than_its_letters_apart()
    {
        Assert.True(TextShaper.Measure("AV", Font) < TextShaper.Measure("A", Font) + TextShaper.Measure("V", Font));
    }

    [Fact]
    public void Breaking_inside_a_word_never_splits_a_letter_from_its_accent()
    {
        // Eight pairs of e and a combining acute; a line that starts with the accent would mean a
        // pair was cut.
        var decomposed = "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301";
        var lines = TextLayout.BreakLines(decomposed, Font, 30);
        Assert.True(lines.Count > 1);
        Assert.All(lines, line => Assert.False(line.StartsWith('\u0301')));
    }
}
