using System.Numerics;
using Tavik.Engine.Loop;
using Tavik.Engine.Scene;

namespace Tavik.Engine.Tweening;

/// <summary>
/// The host's tweens and delayed calls, advanced once per frame after the components' updates.
/// Make tweens here or through the <see cref="TweenExtensions"/> of scene objects.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = [];
    private readonly FrameClock _clock;
    private readonly Action _wake;
    private readonly Action<Exception> _onError;

    internal TweenRunner(FrameClock clock, Action wake, Action<Exception> onError)
    {
        _clock = clock;
        _wake = wake;
        _onError = onError;
    }

    public bool HasWork => _running.Count > 0;

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled time, or of real time.</summary>
    public Tween Delay(float seconds, Action callback, bool ignoreTimeScale = false) =>
        Add(new Tween(null, seconds, null).SetEase(Ease.Linear).SetIgnoreTimeScale(ignoreTimeScale).OnComplete(callback));

    /// <summary>Animates a value from what <paramref name="getter"/> reads when the tween starts to <paramref name="end"/>.</summary>
    public Tween To(SceneObject? target, Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tween(target, duration, () =>
        {
            var start = getter();
            return t => setter(start + (end - start) * t);
        }));

    public Tween To(SceneObject? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tween(target, duration, () =>
        {
            var start = getter();
            return t => setter(Vector2.Lerp(start, end, t));
        }));

    public Tween To(SceneObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tween(target, duration, () =>
        {
            var start = getter();
            return t => setter(Vector3.Lerp(start, end, t));
        }));

    public Tween To(SceneObject? target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tween(target, duration, () =>
        {
            var start = getter();
            return t => setter(Color.Lerp(start, end, t));
        }));

    /// <summary>Types <paramref name="text"/> in, character by character, over the duration.</summary>
    public Tween Text(SceneObject? target, Action<string> setter, string text, float duration) =>
        Add(new Tween(target, duration, () => t => setter(text[..(int)MathF.Round(text.Length * t)])).SetEase(Ease.Linear));

    /// <summary>
    /// Types <paramref name="text"/> in over the duration behind a scramble: the characters not yet
    /// typed show as ones drawn from <paramref name="scramble"/> by <paramref name="random"/>, so the
    /// text keeps its full length throughout; spaces and line breaks stay where they are.
    /// </summary>
    public Tween Text(SceneObject? target, Action<string> setter, string text, float duration, string scramble, Random random)
    {
        ArgumentException.ThrowIfNullOrEmpty(scramble);
        return Add(new Tween(target, duration, () => t =>
        {
            var typed = (int)MathF.Round(text.Length * t);
            var shown = text.ToCharArray();
            for (var i = typed; i < shown.Length; i++)
            {
                if (!char.IsWhiteSpace(shown[i]))
                {
                    shown[i] = scramble[random.Next(scramble.Length)];
                }
            }
            setter(new string(shown));
        }).SetEase(Ease.Linear));
    }

    /// <summary>
    /// Shakes a position around where it starts: out by <paramref name="punch"/>, back and forth
    /// <paramref name="vibrato"/> times, each swing past the start scaled by <paramref name="elasticity"/>
    /// (0–1), ending where it began.
    /// </summary>
    public Tween Punch(SceneObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new Tween(target, duration, () =>
        {
            var start = getter();
            var swings = Math.Max(1, vibrato);
            var elastic = Math.Clamp(elasticity, 0, 1);
            return t =>
            {
                if (t >= 1)
                {
                    setter(start);
                    return;
                }
                var wave = MathF.Sin(t * swings * MathF.PI);
                var amplitude = (1 - t) * (wave < 0 ? elastic : 1);
                setter(start + punch * wave * amplitude);
            };
        }).SetEase(Ease.Linear));

    /// <summary>Kills every tween that animates <paramref name="target"/>.</summary>
    public void KillTarget(SceneObject target, bool complete = false)
    {
        foreach (var tween in _running.ToArray())
        {
            if (tween.Target == target)
            {
                tween.Kill(complete);
            }
        }
    }

    internal void Step()
    {
        foreach (var tween in _running.ToArray())
        {
            try
            {
                tween.Step(_clock.DeltaTime, _clock.UnscaledDeltaTime);
            }
            catch (Exception e)
            {
                tween.Kill();
                _onError(e);
            }
        }
        _running.RemoveAll(t => !t.IsActive);
    }

    private Tween Add(Tween tween)
    {
        _running.Add(tween);
        _wake();
        return tween;
    }
}
