using System.Numerics;
using Tavik.Engine;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Drawn stand-ins for the physical cards and dice, used by the introduction and the update screen.</summary>
public static class CardArt
{
    /// <summary>The object name of a card's title label.</summary>
    public const string TitleName = "CardTitle";

    /// <summary>A tall card with a coloured frame, a roman numeral and a name, centred on its own pivot.</summary>
    public static SceneObject StoryCard(SceneObject parent, string name, string numeral, string title, Color frame, Vector2 size, float x = 0, float y = 0, float angle = 0)
    {
        var card = Controls.Panel(parent, name, Color.White, size, size.X * 0.08f);
        card.BorderColor = Color.Black.WithAlpha(0.12f);
        card.BorderWidth = 1;
        var node = card.SceneObject;
        node.LocalPosition = new Vector3(x, y, 0);
        node.LocalEulerAngles = new Vector3(0, 0, angle);
        var face = Controls.Panel(node, "Face", frame, Vector2.Zero, size.X * 0.05f).SceneObject;
        face.Stretch(size.X * 0.07f, size.X * 0.07f, size.X * 0.07f, size.X * 0.07f);
        var number = Controls.Label(face, "Numeral", numeral, size.X * 0.16f, bold: true);
        number.SceneObject.Stretch(0, size.Y * 0.06f, 0, 0);
        number.HorizontalAlignment = HorizontalAlignment.Center;
        number.Color = Color.White.WithAlpha(0.9f);
        var emblem = Controls.Panel(face, "Emblem", Color.White.WithAlpha(0.25f), new Vector2(size.X * 0.42f, size.X * 0.42f), size.X * 0.21f).SceneObject;
        emblem.PlaceCentre(size.X * 0.42f, size.X * 0.42f);
        var label = Controls.Label(face, TitleName, title, size.X * 0.11f, bold: true);
        label.SceneObject.AnchorMin = new Vector2(0, 1);
        label.SceneObject.AnchorMax = new Vector2(1, 1);
        label.SceneObject.Pivot = new Vector2(0.5f, 1);
        label.SceneObject.Size = new Vector2(-2 * size.X * 0.03f, size.Y * 0.16f);
        label.SceneObject.LocalPosition = new Vector3(0, -size.Y * 0.04f, 0);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.Color = Color.White;
        FitTitle(label, size.X);
        return node;
    }

    /// <summary>A wide challenge card in a suit's colour.</summary>
    public static SceneObject ChallengeCard(SceneObject parent, string name, string suit, Color colour, Vector2 size, float x = 0, float y = 0, float angle = 0)
    {
        var card = Controls.Panel(parent, name, colour, size, size.X * 0.08f).SceneObject;
        card.LocalPosition = new Vector3(x, y, 0);
        card.LocalEulerAngles = new Vector3(0, 0, angle);
        var inner = Controls.Panel(card, "Inner", Color.White.WithAlpha(0.18f), Vector2.Zero, size.X * 0.05f).SceneObject;
        inner.Stretch(10, 10, 10, 10);
        var label = Controls.Label(card, TitleName, suit, size.X * 0.12f, bold: true);
        label.SceneObject.Stretch(16, 16, 16, 16);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Color = Color.White;
        FitTitle(label, size.X);
        return card;
    }

    /// <summary>
    /// Sizes a card's title to its rectangle, never cutting a word: one line, shrunk down to two
    /// thirds of its size at most; else two lines, from the largest size whose lines the rectangle
    /// holds; a title that fits neither way shrinks further.
    /// </summary>
    private static void FitTitle(Label title, float cardWidth)
    {
        var largest = title.FontSize;
        var step = cardWidth * 0.0025f;
        title.Wrap = true;
        title.Ellipsis = false;
        for (var size = largest; size >= largest * 2 / 3; size -= step)
        {
            if (Fits(title, size, maxLines: 1))
            {
                return;
            }
        }

        var smallest = cardWidth * 0.03f;
        for (var size = largest; size > smallest; size -= step)
        {
            if (Fits(title, size, maxLines: 2))
            {
                return;
            }
        }
    }

    /// <summary>Whether the title at the font size takes at most that many lines, whole words only, within its rectangle.</summary>
    private static bool Fits(Label title, float size, int maxLines)
    {
        title.FontSize = size;
        var rect = title.SceneObject.RectSize;
        var lines = title.LinesFor(rect);
        // A word too wide for a line is split inside: the lines no longer join back into the title.
        return lines.Count <= maxLines
            && lines.Count * title.LineHeight <= rect.Y
            && string.Join(" ", lines) == string.Join(" ", title.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A rounded die showing a pip pattern.</summary>
    public static SceneObject Die(SceneObject parent, string name, Color colour, float side, float x, float y, float angle)
    {
        var die = Controls.Panel(parent, name, colour, new Vector2(side, side), side * 0.22f).SceneObject;
        die.LocalPosition = new Vector3(x, y, 0);
        die.LocalEulerAngles = new Vector3(0, 0, angle);
        foreach (var (px, py) in new[] { (-0.25f, -0.25f), (0.25f, 0.25f), (0f, 0f) })
        {
            var pip = Controls.Panel(die, "Pip", Color.White, new Vector2(side * 0.16f, side * 0.16f), side * 0.08f).SceneObject;
            pip.LocalPosition = new Vector3(px * side, py * side, 0);
        }
        return die;
    }
}
