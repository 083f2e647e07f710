using System.Numerics;

namespace Tavik.Engine.UI;

/// <summary>A component that knows the size its object wants, asked by the layout group it sits in.</summary>
public interface ILayoutElement
{
    /// <summary>The size wanted when at most <paramref name="maxWidth"/> is available.</summary>
    Vector2 PreferredSize(float maxWidth);
}
