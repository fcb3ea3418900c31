using System.Numerics;
using Isleherd.Engine;

namespace ZelkGames;

/// <summary>
/// Measures how fast the cow really moves and turns, sampled every <see cref="UpdateDelay"/> seconds,
/// and hands both to the cow's animation every frame.
/// </summary>
public sealed class SpeedMater : Component, IUpdatable
{
    /// <summary>Below this an angle change counts as none.</summary>
    private const float NoTurn = 1e-5f;

    public CowAnimController? anim;
    public float Speed = 1f;
    public float EngelsSpeed = 1f;
    public float UpdateDelay = 0.1f;
    public Vector3 lastPosition;
    public Vector3 lastAngles;

    private float _lastTime;
    private GameTask? _sampling;

    protected override void OnEnable()
    {
        anim ??= GetComponentInParent<CowController>()?.anim;
        _sampling?.Stop();
        _sampling = StartTask(Sample(), "cow speed sampling");
    }

    protected override void OnDisable()
    {
        _sampling?.Stop();
        _sampling = null;
    }

    public void Update() => anim?.RunAndWalk(Speed, EngelsSpeed);

    private IEnumerator<Wait?> Sample()
    {
        lastPosition = Transform.Position;
        lastAngles = Transform.LocalEulerAngles;
        _lastTime = Time.Time;
        var period = Wait.Seconds(UpdateDelay);
        yield return period;
        while (true)
        {
            var elapsed = Time.Time - _lastTime;
            if (elapsed > 0f)
            {
                var position = Transform.Position;
                var angles = Transform.LocalEulerAngles;
                Speed = Vector3.Distance(position, lastPosition) / elapsed;
                // Component by component and without wrapping: a turn through 360 reads as a fast one.
                var turn = new Vector3(NoneIfTiny(angles.X - lastAngles.X), NoneIfTiny(angles.Y - lastAngles.Y), NoneIfTiny(angles.Z - lastAngles.Z));
                EngelsSpeed = turn.Length() / elapsed;
                lastPosition = position;
                lastAngles = angles;
                _lastTime = Time.Time;
            }
            yield return period;
        }
    }

    private static float NoneIfTiny(float d) => MathF.Abs(d) < NoTurn ? 0f : d;
}
