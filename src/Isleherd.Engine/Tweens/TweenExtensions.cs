using System.Numerics;

namespace Isleherd.Engine;

/// <summary>Short ways to start and stop tweens from the things they move: <c>transform.TweenMove(to, 0.5f).SetEase(Ease.Linear)</c>.</summary>
public static class TweenExtensions
{
    public static TweenSystem Tweens(this Scene scene) => scene.GetSystem<TweenSystem>();

    private static TweenSystem Of(Transform t) => t.GameObject.Scene.GetSystem<TweenSystem>();

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Of(t).Move(t, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Of(t).LocalMove(t, to, duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => Of(t).LocalMoveAxis(t, 0, to, duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => Of(t).LocalMoveAxis(t, 1, to, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) => Of(t).LocalMoveAxis(t, 2, to, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) => Of(t).Rotate(t, MathUtil.FromEuler(eulerDegrees), duration);
    public static Tween TweenRotate(this Transform t, Quaternion to, float duration) => Of(t).Rotate(t, to, duration);

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => Of(t).LocalRotate(t, MathUtil.FromEuler(eulerDegrees), duration);
    public static Tween TweenLocalRotate(this Transform t, Quaternion to, float duration) => Of(t).LocalRotate(t, to, duration);

    public static Tween TweenLookAt(this Transform t, Vector3 point, float duration, bool flat = false) => Of(t).LookAt(t, point, duration, flat);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Of(t).Scale(t, to, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => Of(t).Scale(t, new Vector3(to), duration);

    /// <summary>A float tween owned by <paramref name="owner"/>: it is the target, and the tween ends when the component is removed.</summary>
    public static Tween TweenFloat(this Component owner, Func<float> getter, Action<float> setter, float to, float duration)
        => owner.Scene.GetSystem<TweenSystem>().Float(getter, setter, to, duration).SetTarget(owner);

    /// <summary>Tweens a named float property (a material's shader value, say) in <paramref name="scene"/>.</summary>
    public static Tween TweenFloat(this IFloatProperties target, Scene scene, string name, float to, float duration)
        => scene.GetSystem<TweenSystem>().Property(target, name, to, duration);

    /// <summary>Ends the transform's tweens; with <paramref name="complete"/> each jumps to its end first. Returns how many ended.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Of(t).Kill(t, complete);

    public static int CompleteTweens(this Transform t) => Of(t).Kill(t, complete: true);

    public static bool IsTweening(this Transform t) => Of(t).IsTweening(t);
}
