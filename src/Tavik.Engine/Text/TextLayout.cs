using SkiaSharp;

namespace Tavik.Engine.Text;

/// <summary>
/// Breaks text into lines that fit a width: at spaces where it can, inside a word only when the word
/// alone is too wide, always at line breaks. With a line limit the last line ends in an ellipsis when
/// text was left out.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <param name="maxWidth">The width to fit, or <see cref="float.PositiveInfinity"/> for no wrapping.</param>
    /// <param name="maxLines">The most lines wanted; 0 for no limit.</param>
    public static IReadOnlyList<string> BreakLines(string text, SKFont font, float maxWidth, int maxLines = 0)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            BreakParagraph(paragraph, font, maxWidth, lines);
        }

        if (maxLines > 0 && lines.Count > maxLines)
        {
            var kept = lines.Take(maxLines).ToList();
            kept[^1] = WithEllipsis(kept[^1], font, maxWidth);
            return kept;
        }
        return lines;
    }

    /// <summary>Shortens <paramref name="line"/> so that it and an ellipsis fit <paramref name="maxWidth"/>.</summary>
    public static string WithEllipsis(string line, SKFont font, float maxWidth)
    {
        var trimmed = line.TrimEnd();
        while (trimmed.Length > 0 && TextShaper.Measure(trimmed + Ellipsis, font) > maxWidth)
        {
            trimmed = trimmed[..PreviousBoundary(trimmed, trimmed.Length)].TrimEnd();
        }

        return trimmed + Ellipsis;
    }

    private static void BreakParagraph(string paragraph, SKFont font, float maxWidth, List<string> lines)
    {
        if (float.IsPositiveInfinity(maxWidth) || TextShaper.Measure(paragraph, font) <= maxWidth)
        {
            lines.Add(paragraph);
            return;
        }
        var words = paragraph.Split(' ');
        var line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (TextShaper.Measure(candidate, font) <= maxWidth)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = word;
            while (line.Length > 1 && TextShaper.Measure(line, font) > maxWidth)
            {
                var cut = FittingPrefix(line, font, maxWidth);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }

    /// <summary>The longest prefix (in whole characters, at least one) that fits.</summary>
    private static int FittingPrefix(string word, SKFont font, float maxWidth)
    {
        var cut = NextBoundary(word, 0);
        while (cut < word.Length)
        {
            var next = NextBoundary(word, cut);
            if (TextShaper.Measure(word[..next], font) > maxWidth)
            {
                break;
            }

            cut = next;
        }
        return cut;
    }

    private static int NextBoundary(string s, int index) =>
        index + System.Globalization.StringInfo.GetNextTextElementLength(s, index);

    /// <summary><paramref name="index"/> when it is a character boundary, else the boundary before it.</summary>
    public static int PreviousBoundaryOrSelf(string s, int index)
    {
        var start = 0;
        while (start < s.Length)
        {
            var next = NextBoundary(s, start);
            if (next > index)
            {
                return start;
            }

            start = next;
        }
        return s.Length;
    }

    /// <summary>The start of the text element that ends at <paramref name="end"/>.</summary>
    public static int PreviousBoundary(string s, int end)
    {
        var start = 0;
        while (start < end)
        {
            var next = NextBoundary(s, start);
            if (next >= end)
            {
                return start;
            }

            start = next;
        }
        return 0;
    }
}
