using System.Numerics;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Input;

/// <summary>What a pointer handler is told: where the pointer is, where it was pressed and what it hit.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The wheel's turn, for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>The object whose graphic the press hit.</summary>
    public SceneObject? PressTarget { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Real time of the event, in seconds of the host's clock.</summary>
    public float Time { get; internal set; }
}
