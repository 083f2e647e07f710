using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>A recap's entry in its page's column: as tall as the taller of its card's picture and its texts, with a gap below.</summary>
public sealed class RecapRow : Component, ILayoutElement
{
    public LayoutGroup? texts;
    public float pictureHeight;
    /// <summary>Where the texts start, from the row's left.</summary>
    public float textLeft;
    public float gap;

    public Vector2 PreferredSize(float maxWidth)
    {
        var column = texts?.PreferredSize(maxWidth - textLeft).Y ?? 0;
        return new Vector2(maxWidth, MathF.Max(pictureHeight, column) + gap);
    }
}
