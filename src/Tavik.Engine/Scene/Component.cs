using System.Collections;
using Tavik.Engine.Loop;

namespace Tavik.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls, in this order: <see cref="Awake"/>
/// the first time the object is active, <see cref="OnEnable"/> each time it becomes active and enabled,
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/> once per frame,
/// <see cref="OnDisable"/> when it stops being active or enabled, and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    public EngineHost Host => SceneObject.Host;

    /// <summary>False only for a component that was never added to an object.</summary>
    public bool IsAttached => _sceneObject is not null;

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool IsDestroyed { get; private set; }

    internal bool HasStarted { get; set; }

    /// <summary>A disabled component gets no <see cref="Update"/> and hears <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (SceneObject.ActiveInHierarchy)
            {
                UpdateLiveness(value);
            }
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    /// <summary>Called once per frame while the component is active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs a routine that advances once per frame until it ends, is stopped, or this object goes.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    public void StopAllCoroutines() => Host.Coroutines.StopAll(this);

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    /// <summary>Called on a copy made by <see cref="SceneObject.Instantiate"/> after its references were remapped, before Awake.</summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>A field-by-field copy with the engine's bookkeeping cleared, not yet attached.</summary>
    internal Component CloneUnattached()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy._awoken = false;
        copy._live = false;
        copy.IsDestroyed = false;
        copy.HasStarted = false;
        return copy;
    }

    internal void Activate()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!_awoken)
        {
            _awoken = true;
            Awake();
        }
        if (_enabled && SceneObject.ActiveInHierarchy)
        {
            UpdateLiveness(true);
        }
    }

    internal void Deactivate()
    {
        if (!IsDestroyed)
        {
            UpdateLiveness(false);
        }
    }

    private void UpdateLiveness(bool live)
    {
        if (_live == live || IsDestroyed)
        {
            return;
        }

        _live = live;
        if (live)
        {
            Host.Scene.QueueStart(this);
            OnEnable();
        }
        else
        {
            Host.Coroutines.StopAll(this);
            OnDisable();
        }
    }

    internal void RunStart()
    {
        HasStarted = true;
        Start();
    }

    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (wasActive)
        {
            UpdateLiveness(false);
        }

        IsDestroyed = true;
        Host.Coroutines.StopAll(this);
        Host.Input.Forget(this);
        if (_awoken)
        {
            OnDestroy();
        }
    }

    /// <summary>Destroys just this component at the end of the frame.</summary>
    public void DestroyComponent() => Host.Scene.QueueDestroy(this);

    internal void DetachAfterDestroy()
    {
        DestroyNow(SceneObject.ActiveInHierarchy);
        SceneObject.RemoveComponent(this);
    }
}
