namespace Tavik.Engine.Scene;

/// <summary>
/// The objects of one host: the roots in drawing order, the components waiting for their first
/// frame, and the destructions that take effect at the end of the frame.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _starting = [];
    private readonly List<object> _destroying = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void QueueStart(Component component)
    {
        if (!component.HasStarted)
        {
            _starting.Add(component);
        }
    }

    /// <summary>Queues an object or a single component for destruction at the end of the frame.</summary>
    internal void QueueDestroy(object target) => _destroying.Add(target);

    /// <summary>Every active object in drawing order, parents before children.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var root in _roots.ToArray())
        {
            foreach (var node in Walk(root))
            {
                yield return node;
            }
        }

        static IEnumerable<SceneObject> Walk(SceneObject node)
        {
            if (!node.ActiveSelf || !node.Exists)
            {
                yield break;
            }

            yield return node;
            foreach (var child in node.Children.ToArray())
            {
                foreach (var below in Walk(child))
                {
                    yield return below;
                }
            }
        }
    }

    /// <summary>Starts components new since the last frame, then updates every live one.</summary>
    internal void UpdateComponents()
    {
        RunPendingStarts();
        using var roots = new PooledCopy<SceneObject>(_roots);
        foreach (var root in roots.Items)
        {
            Update(root);
        }
    }

    // Parents before children, as ActiveObjects walks: an object's children are taken once its own
    // components have updated, so a child added by an update is updated in the same frame.
    private static void Update(SceneObject node)
    {
        if (!node.ActiveSelf || !node.Exists)
        {
            return;
        }

        using (var components = new PooledCopy<Component>(node.ComponentList))
        {
            foreach (var component in components.Items)
            {
                if (!component.IsActiveAndEnabled || component.IsDestroyed)
                {
                    continue;
                }

                if (!component.HasStarted)
                {
                    component.RunStart();
                }

                component.Update();
            }
        }

        using var children = new PooledCopy<SceneObject>(node.ChildList);
        foreach (var child in children.Items)
        {
            Update(child);
        }
    }

    /// <summary>
    /// Lets every active layout controller size and place its objects, parents first. The rows of a
    /// list (the children of a <see cref="UI.ScrollView"/>'s content) that lie wholly outside its view
    /// are left as they are, with all they hold, until they scroll into it: a long list costs what
    /// its visible rows cost, besides the sizes its column asks of every row.
    /// </summary>
    internal void ApplyLayout()
    {
        using var roots = new PooledCopy<SceneObject>(_roots);
        foreach (var root in roots.Items)
        {
            Layout(root, parentList: null, rowOf: null);
        }
    }

    /// <param name="parentList">The list on the node's parent, when it has one: the node may be its content.</param>
    /// <param name="rowOf">The list whose row the node is, when it is one.</param>
    private static void Layout(SceneObject node, UI.ScrollView? parentList, UI.ScrollView? rowOf)
    {
        if (!node.ActiveSelf || !node.Exists || (rowOf is not null && !rowOf.Shows(node)))
        {
            return;
        }

        UI.ScrollView? list = null;
        foreach (var component in node.ComponentList)
        {
            if (component is UI.ILayoutController controller && component.IsActiveAndEnabled)
            {
                controller.ApplyLayout();
                if (component is UI.ScrollView view)
                {
                    list = view;
                }
            }
        }

        var rowsOf = parentList is not null && parentList.Content == node ? parentList : null;
        using var children = new PooledCopy<SceneObject>(node.ChildList);
        foreach (var child in children.Items)
        {
            Layout(child, list, rowsOf);
        }
    }

    private void RunPendingStarts()
    {
        while (_starting.Count > 0)
        {
            var batch = _starting.ToArray();
            _starting.Clear();
            foreach (var component in batch)
            {
                if (!component.HasStarted && component.IsActiveAndEnabled)
                {
                    component.RunStart();
                }
            }
        }
    }

    /// <summary>Carries out the destructions asked for during the frame, including those they cause.</summary>
    internal void FlushDestroyed()
    {
        while (_destroying.Count > 0)
        {
            var batch = _destroying.ToArray();
            _destroying.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject node:
                        node.DestroyNow();
                        break;
                    case Component component when !component.IsDestroyed:
                        component.DetachAfterDestroy();
                        break;
                }
            }
        }
    }

    /// <summary>Destroys every object at once: used when a scene is replaced or the host shuts down.</summary>
    internal void Clear()
    {
        foreach (var root in _roots.ToArray())
        {
            root.Destroy();
        }

        FlushDestroyed();
        _starting.Clear();
    }
}
