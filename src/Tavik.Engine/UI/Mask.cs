using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>Clips everything below its object to the object's rectangle, for drawing and for the pointer alike.</summary>
public sealed class Mask : Component
{
}
