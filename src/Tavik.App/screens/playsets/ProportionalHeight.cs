using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

/// <summary>Asks the layout group it sits in for the whole width and a height in proportion to it: a cover's square.</summary>
public sealed class ProportionalHeight : Component, ILayoutElement
{
    /// <summary>Height over width.</summary>
    public float Ratio { get; set; } = 1;

    public Vector2 PreferredSize(float maxWidth) => new(maxWidth, maxWidth * Ratio);
}
