/*
 * Turns a tween's elapsed fraction into the fraction of the way its value has moved: Tween.Step
 * passes elapsed time over duration to Apply on each unfinished step, while the final step applies
 * 1 directly without consulting a curve.
 */
namespace Tavik.Engine.Tweening;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutBounce,
}

/// <summary>The easing curves: each maps linear progress 0…1 to eased progress, 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves leave 0…1: with this value InBack dips to about -0.1 near t =
    /// 0.42, and OutBack mirrors it, peaking near 1.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 + MathF.Pow(t - 1, 3),
        Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 + 4 * MathF.Pow(t - 1, 3),
        Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Ease.InBack => t * t * ((BackOvershoot + 1) * t - BackOvershoot),
        Ease.OutBack => 1 + (BackOvershoot + 1) * MathF.Pow(t - 1, 3) + BackOvershoot * MathF.Pow(t - 1, 2),
        Ease.OutBounce => Bounce(t),
        _ => t,
    };

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            // The assignment runs before the second factor is read, so this squares the shifted t:
            // 0.75 at t = 1.5/2.75, and 0.25 + 0.75 = 1 at 2/2.75, meeting the next arc.
            return n * (t -= 1.5f / d) * t + 0.75f;
        }

        if (t < 2.5 / d)
        {
            return n * (t -= 2.25f / d) * t + 0.9375f;
        }

        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
