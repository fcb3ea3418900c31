using System.Numerics;
using Isleherd.Engine;

/// <summary>Turns a label or sign so its face is turned the same way as the camera, whatever the camera does.</summary>
public sealed class LookAt : Component, ILateUpdatable
{
    public Transform? target;

    private readonly LogOnce _log = new();

    protected override void Awake()
    {
        target ??= Camera.MainOf(Scene)?.Transform;
    }

    public void LateUpdate()
    {
        target ??= Camera.MainOf(Scene)?.Transform;
        if (target == null) { _log.Warning("camera", "ZELK : a facing label found no camera"); return; }
        var forward = target.Forward;
        if (forward.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathUtil.LookRotation(forward, target.Up);
    }
}
