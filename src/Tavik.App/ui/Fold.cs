using Tavik.Engine.Scene;

/// <summary>A collapsible section header in a column run by an <see cref="Unfolder"/>.</summary>
public sealed class Fold : Component
{
    public Action<int>? OnClick;
    public int index;
    public float initialY;

    /// <summary>Bound to the header's button.</summary>
    public void Tapped() => OnClick?.Invoke(index);
}
