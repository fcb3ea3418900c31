/*
 * Turns one PoseInput into a ModelPose by formula, with no keyframes and nothing remembered
 * between calls. PoseSystem settles the kind, time, stride and clock, then calls Person or Cow;
 * its rig turns each joint from its rest rotation and adds the offset to its rest position. Time
 * drives the motions that must follow the state, such as strides and sitting, while Clock drives
 * breathing, tail and head sway, which go on whatever the state's time does. Since equal input
 * gives an equal pose, PoseSystem can evaluate two states in one frame and cross-fade the results.
 */
using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// The procedural poses of the low-poly models: pure functions from what the animator says to joint
/// turns and offsets. Angles are degrees about the joint's own axes; a positive X turn tips a head
/// forward and swings a hanging leg backwards.
/// </summary>
internal static class Poses
{
    /// <summary>
    /// Only "Milking" differs from its enum name. A name not listed, such as "Walk2", gives
    /// Unknown, and PoseSystem then picks the kind from the animator's parameters.
    /// </summary>
    private static readonly Dictionary<string, PoseKind> ByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Idle"] = PoseKind.Idle, ["Walk"] = PoseKind.Walk, ["Run"] = PoseKind.Run, ["SitDown"] = PoseKind.SitDown,
        ["Sitting"] = PoseKind.Sitting, ["StandUp"] = PoseKind.StandUp, ["Eat"] = PoseKind.Eat, ["Bell"] = PoseKind.Bell,
        ["Milking"] = PoseKind.Milk, ["Dig"] = PoseKind.Dig,
    };

    /// <summary>The pose a state of this name gets unless its controller says otherwise: the names in the table above, whole, in any case.</summary>
    public static PoseKind OfName(string? stateName)
        => stateName != null && ByName.TryGetValue(stateName, out var kind) ? kind : PoseKind.Unknown;

    /// <summary>How far down a sit has gone, 0 standing to 1 seated.</summary>
    public static float SitAmount(PoseKind kind, float time) => kind switch
    {
        PoseKind.SitDown => Smooth(time),
        PoseKind.Sitting => 1f,
        PoseKind.StandUp => 1f - Smooth(time),
        _ => 0f,
    };

    /// <summary>
    /// PoseSystem also relies on this to decide when its own stride clock replaces the state's time
    /// and when a cow's stride follows her speed.
    /// </summary>
    public static bool IsGait(PoseKind kind) => kind is PoseKind.Walk or PoseKind.Run;

    /// <summary>A person: the herdsman, a shepherd, a farmer, the milking staff.</summary>
    public static ModelPose Person(in PoseInput p)
    {
        // Joints a case leaves unset keep zero turn and offset, which the rig writes as the rest
        // placement.
        var pose = new ModelPose();
        var breath = MathF.Sin(p.Clock * 2.2f) * 0.012f;
        switch (p.Kind)
        {
            case PoseKind.Walk or PoseKind.Run:
            {
                var run = p.Kind == PoseKind.Run;
                // One unit of time is a full turn, so wrapping from 1 to 0 shows no jump.
                var phase = p.Time * MathF.Tau;
                var s = MathF.Cos(phase);
                // At stride 1 a walk swings 26 degrees: at time 0 LegL is at -26 (forward) and
                // LegR at 26; at 0.25 both hang straight.
                var amp = p.Stride * (run ? 40f : 26f);
                pose.LegL = new(new(-amp * s, 0, 0));
                pose.LegR = new(new(amp * s, 0, 0));
                // Each arm swings against the leg on its side, less when laden: 13 degrees instead
                // of 22.1 for a full walk.
                var arms = amp * (p.HasCow ? 0.5f : 0.85f);
                // Zero when the legs are widest apart, highest as they pass, so it peaks twice per
                // cycle. Arms, body and head share it to stay together; the legs do not rise.
                var bob = new Vector3(0, MathF.Abs(MathF.Sin(phase)) * (run ? 0.06f : 0.035f) * p.Stride, 0);
                pose.ArmL = new(new(arms * s, 0, 0), bob);
                pose.ArmR = new(new(-arms * s, 0, 0), bob);
                pose.Body = new(new(run ? 9f : 3f, MathF.Sin(phase) * 4f * p.Stride, 0), bob);
                pose.Head = new(new(run ? -5f : 0f, 0, 0), bob);
                break;
            }
            case PoseKind.SitDown or PoseKind.Sitting or PoseKind.StandUp:
            {
                // One amount serves all three kinds, so the end of SitDown, Sitting and the start
                // of StandUp match. At 0.5 of SitDown it is 0.5: legs at -42.5 degrees, everything
                // 0.21 lower.
                var a = SitAmount(p.Kind, p.Time);
                var down = new Vector3(0, -0.42f * a, 0);
                pose.LegL = pose.LegR = new(new(-85f * a, 0, 0), down);
                pose.Body = new(Vector3.Zero, down);
                pose.Head = new(Vector3.Zero, down);
                pose.ArmL = new(new(-25f * a, 0, 0), down);
                pose.ArmR = new(new(-25f * a, 0, 0), down);
                break;
            }
            case PoseKind.Bell:
            {
                // Raises the arm over the first 0.15 of the state, holds it, and lowers it from
                // 0.85 on. At 0.075 the weight is 0.5, at 0.5 it is 1, at 1 it is 0 again.
                var w = Smooth(p.Time / 0.15f) * (1f - Smooth((p.Time - 0.85f) / 0.15f));
                pose.ArmR = new(new((-160f + MathF.Sin(p.Clock * 30f) * 12f) * w, 0, 8f * w));
                pose.Head = new(new(-12f * w, 0, 0));
                pose.Body = new(Vector3.Zero, new(0, breath, 0));
                break;
            }
            case PoseKind.Milk:
            {
                // Two whole strokes per unit of time, so a loop closes smoothly; the arms
                // alternate between -69 and -41 degrees.
                var s = MathF.Sin(p.Time * MathF.Tau * 2f);
                pose.Body = new(new(22f, 0, 0));
                pose.Head = new(new(10f, 0, 0));
                pose.ArmL = new(new(-55f + s * 14f, 0, 0));
                pose.ArmR = new(new(-55f - s * 14f, 0, 0));
                break;
            }
            case PoseKind.Dig:
            {
                var s = MathF.Sin(p.Time * MathF.Tau);
                pose.Body = new(new(18f + s * 8f, 0, 0));
                pose.ArmL = new(new(-70f + s * 35f, 0, 0));
                pose.ArmR = new(new(-70f + s * 35f, 0, 0));
                break;
            }
            case PoseKind.Eat:
                pose.Head = new(new(30f + MathF.Sin(p.Clock * 5f) * 4f, 0, 0));
                pose.Body = new(Vector3.Zero, new(0, breath, 0));
                break;
            default:
                pose.Body = new(Vector3.Zero, new(0, breath, 0));
                pose.Head = new(Vector3.Zero, new(0, breath, 0));
                // Assigning a joint replaces its turn and offset together, so variants that turn
                // the head must pass the breath offset again.
                switch (p.IdleVariant)
                {
                    case 1:
                        // Looks back over the shoulder at the herd.
                        pose.Head = new(new(0, MathF.Sin(p.Clock * 0.9f) * 40f, 0), new(0, breath, 0));
                        break;
                    case 2:
                        pose.ArmL = new(new(0, 0, -22f));
                        pose.ArmR = new(new(0, 0, 22f));
                        break;
                    case 3:
                        pose.ArmR = new(new(-150f, 0, 10f + MathF.Sin(p.Clock * 7f) * 20f));
                        pose.Head = new(new(-8f, 0, 0), new(0, breath, 0));
                        break;
                    default:
                        // Scales the 0.012 breath to 1.8 degrees, so the arms open and close
                        // between 2.2 and 5.8 degrees.
                        pose.ArmL = new(new(0, 0, -4f - breath * 150f));
                        pose.ArmR = new(new(0, 0, 4f + breath * 150f));
                        break;
                }
                break;
        }
        return pose;
    }

    /// <summary>A cow: walking in diagonal pairs, lying down with folded legs, eating with the head at the grass.</summary>
    public static ModelPose Cow(in PoseInput p)
    {
        var pose = new ModelPose();
        var swish = MathF.Sin(p.Clock * 1.7f);
        // Holds for each kind except the gaits, which replace it with a swing tied to the stride.
        pose.Tail = new(new(0, 0, swish * 14f));
        switch (p.Kind)
        {
            case PoseKind.Walk or PoseKind.Run:
            {
                var phase = p.Time * MathF.Tau;
                var s = MathF.Cos(phase);
                var amp = p.Stride * (p.Kind == PoseKind.Run ? 32f : 24f);
                pose.LegL = new(new(-amp * s, 0, 0));
                pose.LegBR = new(new(-amp * s, 0, 0));
                pose.LegR = new(new(amp * s, 0, 0));
                pose.LegBL = new(new(amp * s, 0, 0));
                var bob = new Vector3(0, MathF.Abs(MathF.Sin(phase)) * 0.035f * p.Stride, 0);
                pose.Body = new(new(0, 0, MathF.Sin(phase) * 2.5f * p.Stride), bob);
                pose.Head = new(new(MathF.Sin(phase * 2f) * 5f * p.Stride, 0, 0), bob);
                pose.Tail = new(new(0, 0, MathF.Sin(phase) * 10f));
                break;
            }
            case PoseKind.SitDown or PoseKind.Sitting or PoseKind.StandUp:
            {
                var a = SitAmount(p.Kind, p.Time);
                var fold = new Vector3(0, -0.3f * a, 0);
                // Front legs fold backwards and back legs forwards, under the body, which sinks
                // further (0.42) than the legs (0.3).
                pose.LegL = pose.LegR = new(new(80f * a, 0, 0), fold);
                pose.LegBL = pose.LegBR = new(new(-80f * a, 0, 0), fold);
                pose.Body = new(Vector3.Zero, new(0, -0.42f * a, 0));
                pose.Head = new(new(8f * a, MathF.Sin(p.Clock * 0.35f) * 15f * a, 0), new(0, -0.38f * a, 0));
                break;
            }
            case PoseKind.Eat:
                pose.Head = new(new(48f + MathF.Sin(p.Clock * 6f) * 5f, 0, 0), new(0, -0.28f, 0.08f));
                pose.Body = new(new(4f, 0, 0));
                break;
            // Also takes the kinds a cow has no pose for, such as Bell or Dig; the idle variant is
            // not used.
            default:
                pose.Head = new(new(MathF.Max(0f, MathF.Sin(p.Clock * 0.3f)) * 6f, MathF.Sin(p.Clock * 0.4f) * 12f, 0));
                pose.Body = new(Vector3.Zero, new(0, MathF.Sin(p.Clock * 1.9f) * 0.008f, 0));
                break;
        }
        return pose;
    }

    /// <summary>0 below 0, 1 above 1, an S-curve between.</summary>
    public static float Smooth(float t)
    {
        // Callers pass values outside 0..1: the bell's lowering term starts near -5.7, where the
        // bare cubic would give hundreds instead of 0.
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
