using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh towards a destination: follows the planned corridor,
/// brakes near the end, turns at its angular speed and avoids other agents and obstacles by
/// priority. A disabled agent, or one that is not on the mesh, does not move.
/// </summary>
public sealed class NavMeshAgent : Component, ISlotted
{
    private NavigationWorld? _world;
    private float _speed = 3.5f, _acceleration = 8f, _radius = 0.5f, _length;
    private int _priority = 50;
    internal Vector3 Dest;

    int ISlotted.Slot { get => Slot; set => Slot = value; }
    internal int Slot = -1;
    internal Vector3 Pos;
    internal int Poly = -1;
    internal Vector3 Vel;
    internal int[] Corridor = new int[64];
    internal int CStart, CEnd;
    internal Vector3 PathEnd;
    internal bool Partial;
    internal bool Queued;
    internal bool WantsPath;
    internal bool Arrived;
    internal int Extended;
    internal int WrittenVersion = -1;
    internal Vector3 Steering;
    // The stall watch: where the agent last got moving, for how long it has stood since, new paths tried.
    internal Vector3 StillAt;
    internal float StillFor;
    internal int Replans;

    public float Speed { get => _speed; set => _speed = MathF.Max(0f, value); }
    public float Acceleration { get => _acceleration; set => _acceleration = MathF.Max(0f, value); }

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get; set; }

    public float Radius { get => _radius; set => _radius = MathF.Max(0.01f, value); }

    /// <summary>
    /// The body is a capsule: every point within <see cref="Radius"/> of a segment this long through the
    /// agent's position along its facing (0, the default, is a disc), so a long animal keeps its length clear.
    /// </summary>
    public float Length { get => _length; set => _length = MathF.Max(0f, value); }
    public float Height { get; set; } = 2f;

    /// <summary>0..99, lower is more important: an agent ignores less important agents while avoiding, so they yield to it.</summary>
    public int AvoidancePriority { get => _priority; set => _priority = Math.Clamp(value, 0, 99); }

    public ObstacleAvoidanceType ObstacleAvoidance { get; set; } = ObstacleAvoidanceType.High;

    /// <summary>Slow down so as to stop at the destination rather than overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the simulated position is written to the object's transform.</summary>
    public bool UpdatePosition { get; set; } = true;

    public bool UpdateRotation { get; set; } = true;

    /// <summary>Halts the agent on its path (it brakes by its acceleration); clearing it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The last destination taken; setting it plans a path like <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => WantsPath ? Dest : IsOnNavMesh || !IsActiveAndEnabled ? Pos : Transform.Position;
        set => SetDestination(value);
    }

    public Vector3 Velocity => IsOnNavMesh ? Vel : Vector3.Zero;

    /// <summary>The simulated position (equal to the object's position unless <see cref="UpdatePosition"/> is off).</summary>
    public Vector3 NextPosition => Pos;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => Steering;

    public bool IsOnNavMesh => Poly >= 0 && _world != null && IsActiveAndEnabled;

    public bool HasPath => CEnd > CStart && WantsPath;

    /// <summary>A path request is waiting for its turn (requests are spread over frames).</summary>
    public bool PathPending => Queued;

    public PathStatus PathStatus => !WantsPath || CEnd <= CStart ? PathStatus.Invalid : Partial ? PathStatus.Partial : PathStatus.Complete;

    /// <summary>Distance along the path to its end; infinity while the path is pending, 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (Queued) return float.PositiveInfinity;
            if (!HasPath || _world == null) return 0f;
            return _world.RemainingDistance(this);
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is disabled or not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOnNavMesh) return false;
        Dest = target;
        WantsPath = true;
        _world!.RequestPath(this, target);
        return true;
    }

    /// <summary>Drops the current path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        WantsPath = false;
        Arrived = false;
        CStart = CEnd = 0;
        Partial = false;
        Extended = 0;
    }

    /// <summary>Moves the agent at once to the mesh point nearest <paramref name="position"/>; false (and no move) when there is none close by.</summary>
    public bool Warp(Vector3 position)
    {
        if (_world == null || !IsActiveAndEnabled) return false;
        if (!_world.TryPlace(this, position)) return false;
        ResetPath();
        Vel = Vector3.Zero;
        return true;
    }

    /// <summary>Plans a path from the agent's position without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        if (!IsOnNavMesh) { path.Clear(); return false; }
        return _world!.CalculatePath(Pos, target, path);
    }

    internal float SnapDistance => MathF.Max(Height, 2f * _radius);

    protected override void OnEnable()
    {
        _world = Scene.GetSystem<NavigationWorld>();
        _world.Add(this);
        Vel = Vector3.Zero;
        ResetPath();
        _world.TryPlace(this, Transform.Position);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
        ResetPath();
        Queued = false;
        Poly = -1;
        Vel = Vector3.Zero;
    }
}
