namespace Tavik.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Makes a full copy of <paramref name="template"/> and its descendants with copies of their
    /// components, under <paramref name="parent"/> (null: a scene root). References that the copied
    /// components hold to objects or components inside the template point to their copies; lists and
    /// dictionaries are copied so the copy never shares them with the template. The copy's components
    /// awake at once when it is active.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        foreach (var (source, target) in map)
        {
            if (source is Component)
            {
                ReferenceRemapper.Remap((Component)target, map);
            }
        }

        foreach (var component in copy.GetComponentsInChildren<Component>(includeInactive: true))
        {
            component.OnCopied();
        }

        copy._activeSelf = template._activeSelf;
        if (copy.ActiveInHierarchy)
        {
            copy.PropagateActivation(true);
        }

        copy.Host.Invalidate();
        return copy;
    }

    /// <summary>Copies the component found on the template's copy: the copy of a template's screen component.</summary>
    public static T Instantiate<T>(T templateComponent, SceneObject? parent = null) where T : Component
    {
        var source = templateComponent.SceneObject;
        var copy = Instantiate(source, parent);
        var index = source.Components.ToList().IndexOf(templateComponent);
        return (T)copy.Components[index];
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        // Nothing wakes while the copy is built: the copy's root stays inactive until its references are remapped.
        var copy = new SceneObject(source.Host, source.Name) { _activeSelf = false };
        if (parent is not null)
        {
            copy.SetParent(parent);
        }

        if (map.Count > 0)
        {
            copy._activeSelf = source._activeSelf;
        }

        copy._localPosition = source._localPosition;
        copy._localEulerAngles = source._localEulerAngles;
        copy._localScale = source._localScale;
        copy._size = source._size;
        copy._pivot = source._pivot;
        copy._anchorMin = source._anchorMin;
        copy._anchorMax = source._anchorMax;
        map[source] = copy;

        foreach (var component in source._components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneUnattached();
            clone.Attach(copy);
            copy._components.Add(clone);
            map[component] = clone;
        }
        foreach (var child in source._children)
        {
            if (child.Exists && !child.IsDestroying)
            {
                CopyTree(child, copy, map);
            }
        }

        return copy;
    }
}
