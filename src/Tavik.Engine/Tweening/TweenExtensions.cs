using System.Numerics;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tweening;

/// <summary>Tweens of a scene object's layout (position, rotation, scale and size) and of a card's flip.</summary>
public static class TweenExtensions
{
    public static Tween TweenLocalPosition(this SceneObject target, Vector3 end, float duration) =>
        target.Host.Tweens.To(target, () => target.LocalPosition, v => target.LocalPosition = v, end, duration);

    public static Tween TweenLocalX(this SceneObject target, float x, float duration) =>
        target.Host.Tweens.To(target, () => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = v }, x, duration);

    /// <summary>Moves the object's local height (y, growing downwards) to <paramref name="y"/>.</summary>
    public static Tween TweenLocalY(this SceneObject target, float y, float duration) =>
        target.Host.Tweens.To(target, () => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = v }, y, duration);

    /// <summary>Turns the object to the given Euler angles in degrees.</summary>
    public static Tween TweenRotation(this SceneObject target, Vector3 euler, float duration) =>
        target.Host.Tweens.To(target, () => target.LocalEulerAngles, v => target.LocalEulerAngles = v, euler, duration);

    public static Tween TweenScale(this SceneObject target, Vector3 end, float duration) =>
        target.Host.Tweens.To(target, () => target.LocalScale, v => target.LocalScale = v, end, duration);

    public static Tween TweenSize(this SceneObject target, Vector2 end, float duration) =>
        target.Host.Tweens.To(target, () => target.Size, v => target.Size = v, end, duration);

    /// <summary>Shakes the object's local position; see <see cref="TweenRunner.Punch"/>.</summary>
    public static Tween PunchPosition(this SceneObject target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        target.Host.Tweens.Punch(target, () => target.LocalPosition, v => target.LocalPosition = v, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Turns a card to <paramref name="angle"/> degrees; the tween's target is the card's object, so
    /// killing that object's tweens stops it.
    /// </summary>
    public static Tween TweenFlipAngle(this CardView card, float angle, float duration) =>
        card.Host.Tweens.To(card.SceneObject, () => card.FlipAngle, v => card.FlipAngle = v, angle, duration);
}
