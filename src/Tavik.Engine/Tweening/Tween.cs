using Tavik.Engine.Scene;

namespace Tavik.Engine.Tweening;

/// <summary>
/// One running animation (or a delayed call, which is a tween that only completes). It waits its
/// delay, reads its start value, drives its value towards the end over its duration and then calls
/// its completion. Killing it stops it where it is, without completion unless asked.
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>>? _begin;
    private Action<float>? _apply;
    private Action? _onComplete;
    private float _elapsed;
    private float _delayLeft;

    internal Tween(SceneObject? target, float duration, Func<Action<float>>? begin)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        _begin = begin;
    }

    /// <summary>The object animated; the tween dies with it.</summary>
    public SceneObject? Target { get; }

    public float Duration { get; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool IgnoreTimeScale { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delayLeft = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Runs on real time: neither slowed nor paused by the time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            _apply ??= _begin?.Invoke();
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by the frame's time; returns false once the tween is no longer active.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target is { Exists: false })
        {
            IsActive = false;
            return false;
        }
        var delta = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0)
            {
                return true;
            }

            delta = -_delayLeft;
            _delayLeft = 0;
        }
        _apply ??= _begin?.Invoke();
        _elapsed += delta;
        if (_elapsed >= Duration - 1e-5f)
        {
            Finish();
            return false;
        }
        _apply?.Invoke(Easing.Apply(Ease, _elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        _apply?.Invoke(1f);
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }
}
