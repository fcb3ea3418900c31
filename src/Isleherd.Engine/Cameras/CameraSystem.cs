namespace Isleherd.Engine;

/// <summary>
/// Moves the scene's active virtual cameras and then the camera brains, at the end of the frame
/// (Order 900: after tweens and animators, which move the targets, and before the interface layout,
/// which projects world-space canvases through the final view). Blends run in game time.
/// </summary>
public sealed class CameraSystem : SceneSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private long _activations;

    public override int Order => 900;

    /// <summary>The active virtual cameras in the order they were activated.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    internal void Register(VirtualCamera c)
    {
        c.ActivationStamp = ++_activations;
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Unregister(VirtualCamera c) => _cameras.Remove(c);

    /// <summary>The camera brains, in the order they were enabled.</summary>
    public IReadOnlyList<CameraBrain> Brains => _brains;

    internal void Register(CameraBrain b)
    {
        if (!_brains.Contains(b)) _brains.Add(b);
    }

    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    /// <summary>The active virtual camera with the highest priority; on a tie, the one activated last.</summary>
    public VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)) best = c;
        return best;
    }

    public override void AfterLateUpdate(float dt)
    {
        for (var i = 0; i < _cameras.Count; i++) _cameras[i].UpdateState(dt);
        var best = Choose();
        for (var i = 0; i < _brains.Count; i++) _brains[i].Step(best, dt);
    }
}
