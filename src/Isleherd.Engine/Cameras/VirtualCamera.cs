namespace Isleherd.Engine;

/// <summary>
/// One candidate view. Each frame an active virtual camera moves its own transform: with a
/// <see cref="Follow"/> target it stands at the follow body's offset from it (damped), with a
/// <see cref="LookAt"/> target it turns to face it; without them it keeps its authored position or
/// rotation. The <see cref="CameraBrain"/> shows the active one with the highest <see cref="Priority"/>.
/// On activation it jumps straight to its place (no damping on its first step).
/// </summary>
public sealed class VirtualCamera : Component
{
    internal long ActivationStamp;
    private bool _hasState;

    public int Priority { get; set; } = 10;
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public FollowBody Body { get; } = new();

    /// <summary>Vertical field of view in degrees that the main camera takes while this one is shown.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>The view this camera gives now.</summary>
    public CameraPose State => new(Transform.Position, Transform.Rotation, FieldOfView);

    /// <summary>Drops the damping history, so the next step jumps to the target (after a teleport, say).</summary>
    public void Snap() => _hasState = false;

    internal void UpdateState(float dt)
    {
        if (Follow != null)
        {
            var desired = Body.DesiredPosition(Follow);
            Transform.Position = _hasState ? Body.Step(Transform.Position, desired, dt) : desired;
        }
        if (LookAt != null)
        {
            var dir = LookAt.Position - Transform.Position;
            if (dir.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(dir, System.Numerics.Vector3.UnitY);
        }
        _hasState = true;
    }

    protected override void OnEnable()
    {
        _hasState = false;
        Scene.GetSystem<CameraSystem>().Register(this);
    }

    protected override void OnDisable() => Scene.FindSystem<CameraSystem>()?.Unregister(this);
}
