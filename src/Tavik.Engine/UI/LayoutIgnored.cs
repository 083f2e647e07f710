using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>Keeps its object out of the enclosing layout group: it is placed by hand.</summary>
public sealed class LayoutIgnored : Component
{
}
