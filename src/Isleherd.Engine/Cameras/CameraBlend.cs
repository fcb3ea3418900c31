namespace Isleherd.Engine;

public enum BlendCurve { Cut, Linear, EaseInOut }

/// <summary>How the camera brain moves from one virtual camera to the next: a duration in seconds of game time and a curve.</summary>
public readonly record struct CameraBlend(float Duration, BlendCurve Curve)
{
    /// <summary>The usual blend: two seconds, easing in and out.</summary>
    public static readonly CameraBlend Default = new(2f, BlendCurve.EaseInOut);

    public bool IsCut => Curve == BlendCurve.Cut || Duration <= 0f;

    /// <summary>How far the view has moved (0..1) when <paramref name="t"/> of the blend's time (0..1) has passed.</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Curve switch
        {
            BlendCurve.Cut => 1f,
            BlendCurve.Linear => t,
            _ => t * t * (3f - 2f * t),
        };
    }
}
