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
        foreach (var node in ActiveObjects())
        {
            foreach (var component in node.Components.ToArray())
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
    }

    /// <summary>Lets every active layout controller size and place its objects, parents first.</summary>
    internal void ApplyLayout()
    {
        foreach (var node in ActiveObjects())
        {
            foreach (var component in node.Components)
            {
                if (component is UI.ILayoutController controller && component.IsActiveAndEnabled)
                {
                    controller.ApplyLayout();
                }
            }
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
