/*
 * Holds all that one tween needs to drive a single value: what it moves, its start and end, its
 * timing, easing and callbacks. Kind selects which of the start, end and accessor fields count.
 * CaptureStart reads the present value as the start and resolves a relative end; Apply then writes
 * a blend of the two at the progress EaseAt gives. CaptureStart must therefore run before Apply,
 * and once per tween, as a second run would add a relative offset twice.
 */
using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// The pooled body of one tween. A <see cref="Tween"/> handle refers to it by <see cref="Id"/>, which
/// changes whenever the body is reused, so an old handle can never reach the tween that replaced it.
/// </summary>
internal sealed class TweenState
{
    public int Id;
    public bool Alive;
    public TweenSystem System = null!;
    public TweenKind Kind;

    /// <summary>
    /// What the tween is known by, which SetTarget may change without changing what it moves.
    /// </summary>
    public object? Target;
    public Transform? Transform;
    public int Axis;
    public bool Flat;
    /// <summary>
    /// For a LookAt tween EndV is the world point to face, and EndQ is worked out from it at the
    /// start.
    /// </summary>
    public Vector3 StartV, EndV;
    public Quaternion StartQ, EndQ;
    public float StartF, EndF;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public IFloatProperties? Properties;
    public string? PropertyName;

    public float Duration;
    public float Delay;
    public Ease Ease;
    public AnimationCurve? Curve;
    /// <summary>
    /// Passes in all: -1 for endless, otherwise SetLoops keeps it at 1 or more.
    /// </summary>
    public int Loops;
    public LoopType LoopType;
    public bool Relative;
    public bool Paused;
    public Action? UpdateCallback;
    public Action? CompleteCallback;

    /// <summary>Seconds of game time since creation, delay included.</summary>
    public double Clock;
    /// <summary>
    /// Once set, SetRelative does nothing, because the end value is already resolved.
    /// </summary>
    public bool Started;
    public int CreatedFrame;

    /// <summary>
    /// Drops the references so an idle body keeps no objects or closures alive. Numbers and the
    /// other flags keep their last values, so a new tween must set those it relies on.
    /// </summary>
    public void Reset()
    {
        Alive = false;
        Target = null;
        Transform = null;
        Getter = null;
        Setter = null;
        Properties = null;
        PropertyName = null;
        Curve = null;
        UpdateCallback = null;
        CompleteCallback = null;
    }

    /// <summary>True when what the tween drives is no longer part of a live scene.</summary>
    public bool TargetGone()
    {
        if (Transform != null && !Transform.GameObject.Scene.IsLoaded) return true;
        return Target is Component c && (c.Destroyed || !c.IsAttached);
    }

    /// <summary>The object the tween moves (its transform's, or its target component's) is hidden.</summary>
    public bool TargetHidden()
    {
        // The transform decides before the target component; with neither, the tween never counts
        // as hidden.
        var go = Transform?.GameObject ?? (Target as Component)?.GameObject;
        return go != null && !go.ActiveInHierarchy;
    }

    public void CaptureStart()
    {
        Started = true;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Position:
                StartV = t!.Position;
                // Starting at 2 with an offset of 3, the end becomes 5.
                if (Relative) EndV += StartV;
                break;
            case TweenKind.LocalPosition:
                StartV = t!.LocalPosition;
                if (Relative) EndV += StartV;
                break;
            case TweenKind.Scale:
                StartV = t!.LocalScale;
                if (Relative) EndV += StartV;
                break;
            case TweenKind.LocalAxis:
                StartF = Component(t!.LocalPosition, Axis);
                if (Relative) EndF += StartF;
                break;
            case TweenKind.Rotation:
                StartQ = t!.Rotation;
                // The product applies the offset first, so it turns about the object's own axes.
                if (Relative) EndQ = StartQ * EndQ;
                break;
            case TweenKind.LocalRotation:
                StartQ = t!.LocalRotation;
                if (Relative) EndQ = StartQ * EndQ;
                break;
            case TweenKind.LookAt:
            {
                StartQ = t!.Rotation;
                var dir = EndV - t.Position;
                if (Flat) dir.Y = 0f;
                // Closer than about 1e-6 there is no direction to face, as with Flat and a point
                // straight above; the rotation then holds.
                EndQ = dir.LengthSquared() < 1e-12f ? StartQ : MathUtil.LookRotation(dir, Vector3.UnitY);
                break;
            }
            case TweenKind.Float:
                StartF = Getter!();
                if (Relative) EndF += StartF;
                break;
            case TweenKind.Property:
                StartF = Properties!.GetFloat(PropertyName!);
                if (Relative) EndF += StartF;
                break;
        }
    }

    /// <summary>Sets the driven value at eased progress <paramref name="k"/> (0 start, 1 end; may overshoot).</summary>
    public void Apply(float k)
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Position: t!.Position = StartV + (EndV - StartV) * k; break;
            case TweenKind.LocalPosition: t!.LocalPosition = StartV + (EndV - StartV) * k; break;
            case TweenKind.Scale: t!.LocalScale = StartV + (EndV - StartV) * k; break;
            case TweenKind.LocalAxis:
            {
                // Reads the position afresh so that tweens on the other axes can run at the same
                // time.
                var p = t!.LocalPosition;
                var v = StartF + (EndF - StartF) * k;
                if (Axis == 0) p.X = v; else if (Axis == 1) p.Y = v; else p.Z = v;
                t.LocalPosition = p;
                break;
            }
            case TweenKind.Rotation:
            case TweenKind.LookAt:
                // Slerp takes the shorter arc: a relative turn of 270 degrees goes 90 the other
                // way.
                t!.Rotation = Quaternion.Slerp(StartQ, EndQ, k);
                break;
            case TweenKind.LocalRotation: t!.LocalRotation = Quaternion.Slerp(StartQ, EndQ, k); break;
            case TweenKind.Float: Setter!(StartF + (EndF - StartF) * k); break;
            case TweenKind.Property: Properties!.SetFloat(PropertyName!, StartF + (EndF - StartF) * k); break;
        }
    }

    /// <summary>Eased progress for raw progress t of the current pass.</summary>
    public float EaseAt(float t)
    {
        if (Curve == null) return Easing.Evaluate(Ease, t);
        // With keys from 2 to 4, t = 0.25 samples the curve at 2.5.
        return Curve.Evaluate(Curve.StartTime + t * (Curve.EndTime - Curve.StartTime));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
