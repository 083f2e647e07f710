namespace Tavik.Engine.Rendering;

/// <summary>Draws nothing: for hosts that only run logic.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(EngineHost host)
    {
    }
}
