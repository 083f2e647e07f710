using System.Numerics;
using Tavik.Engine.Scene;

namespace Tavik.Engine.UI;

/// <summary>
/// Places the active children of its object in a row or a column with padding and spacing. Children
/// are sized by what they want (<see cref="ILayoutElement"/>) or keep their own size; with
/// <see cref="SizeToContent"/> the object grows or shrinks to hold them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }

    public float Spacing { get; set; }

    /// <summary>Stretches each child across the group (its width in a column, its height in a row).</summary>
    public bool ExpandChildren { get; set; } = true;

    /// <summary>Where children narrower than the group sit across it.</summary>
    public HorizontalAlignment CrossAlignment { get; set; } = HorizontalAlignment.Left;

    /// <summary>Makes the object as long as its children need along the group's direction.</summary>
    public bool SizeToContent { get; set; }

    public void SetPadding(float all) => PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;

    protected IEnumerable<SceneObject> LaidOutChildren =>
        SceneObject.Children.Where(c => c.ActiveSelf && c.Exists && c.GetComponent<LayoutIgnored>() is null);

    public abstract void ApplyLayout();

    public abstract Vector2 PreferredSize(float maxWidth);

    /// <summary>The size a child wants, given the room across the group.</summary>
    protected static Vector2 WantedSize(SceneObject child, float maxWidth)
    {
        foreach (var component in child.Components)
        {
            if (component is ILayoutElement element && component.IsActiveAndEnabled)
            {
                return element.PreferredSize(maxWidth);
            }
        }

        return child.RectSize;
    }

    /// <summary>Puts a child's top-left corner at a point of the group's rectangle with the given size.</summary>
    protected void Place(SceneObject child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.Size = size;
        child.LocalPosition = new Vector3(topLeft + child.Pivot * size, child.LocalPosition.Z);
    }

    /// <summary>Sets the group's length along one axis, whatever its anchors.</summary>
    protected void SetOwnLength(bool vertical, float length)
    {
        var node = SceneObject;
        var span = (node.AnchorMax - node.AnchorMin) * node.ParentSize;
        node.Size = vertical ? node.Size with { Y = length - span.Y } : node.Size with { X = length - span.X };
    }
}
