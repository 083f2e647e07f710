using Tavik.Engine.Scene;

/// <summary>Marks the suit mark of a quality's core challenge; it has no behaviour of its own.</summary>
public sealed class CoreSuitController : Component
{
}
