namespace Tavik.Engine.Rendering;

/// <summary>Draws a host's active objects; called at the end of a frame in which something changed.</summary>
public interface IRenderer
{
    void Render(EngineHost host);
}
