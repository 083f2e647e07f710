using Tavik.Engine.Scene;

namespace Tavik.Engine.Pooling;

/// <summary>
/// Hands out copies of a template and takes them back for reuse: a returned copy is deactivated and
/// parked under the pool's holder until it is handed out again.
/// </summary>
public sealed class ObjectPool
{
    private readonly SceneObject _template;
    private readonly SceneObject _holder;
    private readonly Stack<SceneObject> _free = new();

    public ObjectPool(SceneObject template, SceneObject holder)
    {
        _template = template;
        _holder = holder;
    }

    /// <summary>Copies waiting to be handed out again.</summary>
    public int FreeCount => _free.Count;

    /// <summary>A copy of the template placed under <paramref name="parent"/> and activated.</summary>
    public SceneObject Get(SceneObject parent)
    {
        while (_free.TryPop(out var reused))
        {
            if (!reused.Exists || reused.IsDestroying)
            {
                continue;
            }

            reused.SetParent(parent);
            reused.SetActive(true);
            return reused;
        }
        var copy = SceneObject.Instantiate(_template, parent);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes a copy back; it is hidden until handed out again.</summary>
    public void Release(SceneObject copy)
    {
        if (!copy.Exists || _free.Contains(copy))
        {
            return;
        }

        copy.SetActive(false);
        copy.SetParent(_holder);
        _free.Push(copy);
    }
}
