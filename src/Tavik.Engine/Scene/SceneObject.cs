using System.Numerics;

namespace Tavik.Engine.Scene;

/// <summary>
/// A named node of the scene: active flag, parent and ordered children, a rectangle laid out in its
/// parent (position of the pivot, size, anchors), rotation and scale, and the components that give it
/// behaviour. Positions are in logical points with y growing downwards.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localEulerAngles;
    private Vector3 _localScale = Vector3.One;
    private Vector2 _size;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    /// <summary>Makes an active root object of the current host's scene.</summary>
    public SceneObject(string name = "Object") : this(EngineHost.Current, name)
    {
    }

    /// <summary>Makes an active root object of the given host's scene.</summary>
    public SceneObject(EngineHost host, string name = "Object")
    {
        Host = host;
        Name = name;
        host.Scene.AddRoot(this);
    }

    /// <summary>The host whose main thread owns this object.</summary>
    public EngineHost Host { get; }

    public string Name { get; set; }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True between a <see cref="Destroy"/> call and the end of that frame.</summary>
    public bool IsDestroying { get; private set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !Exists)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            PropagateActivation(ActiveInHierarchy);
        }

        Host.Invalidate();
    }

    /// <summary>Position among the parent's children (or among the scene's roots); 0 is drawn first.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var siblings = Siblings;
            var index = Math.Clamp(value, 0, siblings.Count - 1);
            siblings.Remove(this);
            siblings.Insert(index, this);
            Host.Invalidate();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<SceneObject> Siblings => _parent?._children ?? Host.Scene.RootList;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene's roots) as its last child.
    /// Its local layout is kept as it stands.
    /// </summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        var wasActive = ActiveInHierarchy;
        Siblings.Remove(this);
        _parent = parent;
        Siblings.Add(this);
        if (wasActive != ActiveInHierarchy)
        {
            PropagateActivation(ActiveInHierarchy);
        }

        Host.Invalidate();
    }

    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first child with this name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Follows a "/"-separated path of child names.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>This object and every descendant, parents before children, in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var node in child.SelfAndDescendants())
            {
                yield return node;
            }
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => SetLayout(ref _localPosition, value);
    }

    /// <summary>Rotation in degrees about x, y and z; z turns the object in the plane of the screen.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEulerAngles;
        set => SetLayout(ref _localEulerAngles, value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => SetLayout(ref _localScale, value);
    }

    /// <summary>Size in points added to the span of the anchors (the whole size when both anchors meet).</summary>
    public Vector2 Size
    {
        get => _size;
        set => SetLayout(ref _size, value);
    }

    /// <summary>The point of the rectangle that <see cref="LocalPosition"/> places, as fractions (0,0 = top left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayout(ref _pivot, value);
    }

    /// <summary>Top-left anchor in fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayout(ref _anchorMin, value);
    }

    /// <summary>Bottom-right anchor in fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayout(ref _anchorMax, value);
    }

    /// <summary>Anchors the object to all four edges of its parent with the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        LocalPosition = new Vector3((left - right) / 2, (top - bottom) / 2, LocalPosition.Z);
    }

    private void SetLayout<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        Host.Invalidate();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        // A loop rather than a query: the renderer and the layout ask every object every frame.
        foreach (var component in _components)
        {
            if (component is T found && !component.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on this object or below it, active objects only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Every component of type T on this object and below it, in hierarchy order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o._components.OfType<T>())
            .Where(c => !((Component)(object)c).IsDestroyed);

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node._parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private Component AttachComponent(Component component)
    {
        if (!Exists)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.Activate();
        }

        Host.Invalidate();
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Asks for the object and its descendants to be destroyed. It keeps existing, and stays where it
    /// is, until the end of the current frame.
    /// </summary>
    public void Destroy()
    {
        if (!Exists || IsDestroying)
        {
            return;
        }

        IsDestroying = true;
        Host.Scene.QueueDestroy(this);
    }

    /// <summary>Carries out a queued destruction: disables, notifies and detaches the whole subtree.</summary>
    internal void DestroyNow()
    {
        if (!Exists)
        {
            return;
        }

        foreach (var node in SelfAndDescendants().Reverse())
        {
            foreach (var component in node._components.ToArray())
            {
                component.DestroyNow(node.ActiveInHierarchy);
            }

            Host.Tweens.KillTarget(node);
            node.Exists = false;
        }
        Siblings.Remove(this);
        _parent = null;
        Host.Invalidate();
    }

    /// <summary>Tells the components of this object and of its active descendants that they (de)activated.</summary>
    private void PropagateActivation(bool nowActive)
    {
        foreach (var component in _components.ToArray())
        {
            if (nowActive)
            {
                component.Activate();
            }
            else
            {
                component.Deactivate();
            }
        }
        foreach (var child in _children.ToArray())
        {
            if (child._activeSelf)
            {
                child.PropagateActivation(nowActive);
            }
        }
    }

    public override string ToString() => Name;
}
