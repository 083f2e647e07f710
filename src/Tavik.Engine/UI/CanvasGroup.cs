using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>Fades an object and everything below it together, and can make the whole group ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0, 1);
            Host.Invalidate();
        }
    }

    /// <summary>False lets the pointer pass through the group to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
