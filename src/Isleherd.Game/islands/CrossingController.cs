using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>
/// A plank crossing over the seam between two pieces of land. Once the walls along its seam have gone
/// (both islands bought and touching), the way over is open grass: the crossing fades out and goes,
/// as the walls do. Its walls are the ones standing within reach of its middle.
/// </summary>
public sealed class CrossingController : Component, IUpdatable
{
    /// <summary>How near to the crossing's middle a wall stands to be one of its seam's.</summary>
    public const float SeamReach = 1.3f;
    public const float FadeSeconds = 0.5f;

    private readonly List<WallController> _walls = new();
    private MeshRenderer[] _parts = [];
    private float _fade = -1f;

    /// <summary>The walls of its seam, for tests.</summary>
    public IReadOnlyList<WallController> Walls => _walls;

    protected override void Start()
    {
        _parts = GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        var at = Transform.Position;
        foreach (var wall in Scene.FindObjectsOfType<WallController>(includeInactive: true))
        {
            var p = wall.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) <= SeamReach) _walls.Add(wall);
        }
    }

    public void Update()
    {
        if (_fade < 0f)
        {
            if (_walls.Count == 0) return;
            // A wall switched off for good (a wall of an island still to be bought is hidden with its
            // ground but still enabled, and comes back with it).
            foreach (var wall in _walls)
                if (wall.GameObject.ActiveSelf) return;
            _fade = 0f;
        }
        _fade += Time.DeltaTime / FadeSeconds;
        var coverage = MathF.Max(0f, 1f - _fade);
        foreach (var part in _parts) part.Coverage = coverage;
        if (_fade >= 1f) GameObject.SetActive(false);
    }
}
