namespace Isleherd.Engine;

/// <summary>
/// Sits on the main camera's object and drives its transform and field of view from the virtual
/// cameras: it shows the active one with the highest priority (on a tie, the one activated last) and,
/// when that choice changes, blends from the old view to the new one with <see cref="DefaultBlend"/>.
/// The old camera keeps moving during the blend while it is still active; a change in mid-blend
/// starts a new blend from the view on screen. With no active virtual camera it leaves the camera alone.
/// </summary>
public sealed class CameraBrain : Component
{
    private CameraPose _fromPose;
    private VirtualCamera? _fromCamera;
    private float _elapsed, _duration;
    private BlendCurve _curve;
    private bool _hasOutput;

    public CameraBlend DefaultBlend { get; set; } = CameraBlend.Default;

    /// <summary>The camera being shown, or blended to.</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    public bool IsBlending => _duration > 0f && _elapsed < _duration;

    /// <summary>The share of the blend's time that has passed (0..1); 1 when no blend runs.</summary>
    public float BlendProgress => IsBlending ? _elapsed / _duration : 1f;

    /// <summary>The view the last step gave the main camera.</summary>
    public CameraPose Output { get; private set; }

    internal void Step(VirtualCamera? best, float dt)
    {
        if (best != ActiveCamera)
        {
            if (best != null && ActiveCamera != null && _hasOutput && !DefaultBlend.IsCut)
            {
                _fromCamera = IsBlending ? null : ActiveCamera;
                _fromPose = Output;
                _elapsed = 0f;
                _duration = DefaultBlend.Duration;
                _curve = DefaultBlend.Curve;
            }
            else _duration = 0f;
            ActiveCamera = best;
        }
        if (best == null) return;

        var pose = best.State;
        if (IsBlending)
        {
            _elapsed += dt;
            var from = _fromCamera?.State ?? _fromPose;
            pose = CameraPose.Lerp(from, pose, new CameraBlend(_duration, _curve).Evaluate(_elapsed / _duration));
            if (_elapsed >= _duration) { _duration = 0f; _fromCamera = null; }
        }
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        var camera = GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = pose.FieldOfView;
        Output = pose;
        _hasOutput = true;
    }

    protected override void OnEnable() => Scene.GetSystem<CameraSystem>().Register(this);

    protected override void OnDisable()
    {
        Scene.FindSystem<CameraSystem>()?.Unregister(this);
        ActiveCamera = null;
        _fromCamera = null;
        _duration = 0f;
        _hasOutput = false;
    }
}
