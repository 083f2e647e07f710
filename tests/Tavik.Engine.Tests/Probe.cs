using Tavik.Engine.Scene;

namespace Tavik.Engine.Tests;

/// <summary>A component whose per-frame behaviour a test sets.</summary>
internal sealed class Probe : Component
{
    public Action? OnUpdate { get; set; }

    protected internal override void Update() => OnUpdate?.Invoke();
}
