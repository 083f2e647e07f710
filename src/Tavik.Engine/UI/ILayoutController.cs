namespace Tavik.Engine.UI;

/// <summary>
/// A component that sizes or places objects. The engine asks every active one, parents before
/// children, after the frame's updates, so a group has placed its children before they place theirs.
/// </summary>
public interface ILayoutController
{
    void ApplyLayout();
}
