using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>
/// Asks the column it sits in for as much height as its scrolling content needs, up to
/// <see cref="MaxHeight"/>: a short text takes its own room, a long one scrolls.
/// </summary>
public sealed class ContentHeightFit : Component, ILayoutElement
{
    public float MaxHeight { get; set; } = float.PositiveInfinity;

    public SceneObject? Content { get; set; }

    public Vector2 PreferredSize(float maxWidth)
    {
        var wanted = Content?.GetComponent<LayoutGroup>()?.PreferredSize(maxWidth).Y ?? 0;
        return new Vector2(maxWidth, MathF.Min(wanted, MaxHeight));
    }
}
