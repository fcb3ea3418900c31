using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// The scene's navigation: the mesh built from the active <see cref="NavMeshSurface"/>s, path
/// queries on it, and the agents and obstacles it moves each frame after the updates. The mesh is
/// rebuilt on request and by itself when surfaces come, go or move.
/// </summary>
public sealed class NavigationWorld : SceneSystem
{
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly NavMeshBuilder _builder = new();
    private readonly NavMeshPath _scratchPath = new();
    private Vector3[] _polygon = new Vector3[16];
    private bool _dirty = true;

    public NavigationWorld()
    {
        Mesh = new NavMesh();
        Finder = new PathFinder(Mesh);
        Crowd = new Crowd(this);
    }

    public NavMesh Mesh { get; }
    public PathFinder Finder { get; }
    internal Crowd Crowd { get; }
    internal List<NavMeshAgent> Agents => _agents;
    internal List<NavMeshObstacle> Obstacles => _obstacles;

    /// <summary>Counts the rebuilds, so that callers can tell that polygon indices changed.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>How many path searches run per frame at most; further requests wait for later frames.</summary>
    public int PathBudgetPerFrame { get; set; } = 48;

    public NavMeshBuilder Builder => _builder;
    public IReadOnlyList<NavMeshAgent> ActiveAgents => _agents;

    // ---- Mesh -----------------------------------------------------------------------------

    /// <summary>Builds the mesh now from the active surfaces; agents that stood on the mesh stay on it.</summary>
    public void Rebuild()
    {
        _builder.Clear();
        foreach (var s in _surfaces)
        {
            var outline = s.Outline;
            if (_polygon.Length < outline.Length) _polygon = new Vector3[outline.Length * 2];
            s.WriteWorldPolygon(_polygon);
            _builder.AddPolygon(_polygon.AsSpan(0, outline.Length));
            s.SeenVersion = s.Transform.Version;
        }
        _builder.Build(Mesh);
        _dirty = false;
        MeshVersion++;
        Crowd.ClearQueue();
        foreach (var a in _agents) Crowd.AfterRebuild(a);
    }

    /// <summary>Asks for a rebuild at the next query or after-update step.</summary>
    public void MarkDirty() => _dirty = true;

    private void EnsureBuilt()
    {
        if (_dirty) Rebuild();
    }

    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        EnsureBuilt();
        return Mesh.SamplePosition(point, maxDistance, out hit);
    }

    /// <summary>Whether <paramref name="point"/> stands on the mesh (within its vertical tolerance).</summary>
    public bool IsOnMesh(Vector3 point)
    {
        EnsureBuilt();
        return Mesh.FindPolygon(point) >= 0;
    }

    /// <summary>Walks the straight line over the ground; true when a wall stops it, with <paramref name="hit"/> where (see <see cref="NavMesh.Raycast"/>).</summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        EnsureBuilt();
        return Mesh.Raycast(from, to, out hit);
    }

    /// <summary>Plans a path; an unreachable or off-mesh goal gives a partial path to the nearest reachable point.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        EnsureBuilt();
        return Finder.CalculatePath(from, to, path);
    }

    internal float RemainingDistance(NavMeshAgent a)
    {
        var span = a.Corridor.AsSpan(a.CStart, a.CEnd - a.CStart);
        while (true)
        {
            var count = Finder.StringPull(a.Pos, span, a.PathEnd, _scratchPath.CornerBuffer, out var reached);
            if (reached)
            {
                var sum = 0f;
                var prev = a.Pos;
                for (var i = 0; i < count; i++) { sum += Vector3.Distance(prev, _scratchPath.CornerBuffer[i]); prev = _scratchPath.CornerBuffer[i]; }
                return sum;
            }
            Array.Resize(ref _scratchPath.CornerBuffer, _scratchPath.CornerBuffer.Length * 2);
        }
    }

    // ---- Members --------------------------------------------------------------------------

    internal void Add(NavMeshSurface s) { _surfaces.Add(s); _dirty = true; }
    internal void Remove(NavMeshSurface s) { if (_surfaces.Remove(s)) _dirty = true; }

    internal void Add(NavMeshAgent a) => SlotList.Add(_agents, a);

    internal void Remove(NavMeshAgent a)
    {
        if (SlotList.Remove(_agents, a)) Crowd.Forget(a);
    }

    internal void Add(NavMeshObstacle o) => SlotList.Add(_obstacles, o);
    internal void Remove(NavMeshObstacle o) => SlotList.Remove(_obstacles, o);

    /// <summary>Puts the agent on the mesh point nearest <paramref name="p"/> within its snap distance.</summary>
    internal bool TryPlace(NavMeshAgent a, Vector3 p)
    {
        EnsureBuilt();
        if (!Mesh.SamplePosition(p, a.SnapDistance, out var hit)) return false;
        Crowd.PlaceAt(a, hit.Position, hit.Polygon);
        return true;
    }

    internal void RequestPath(NavMeshAgent a, Vector3 target)
    {
        EnsureBuilt();
        Crowd.Request(a, target);
    }

    // ---- Frame ----------------------------------------------------------------------------

    public override void AfterUpdate(float dt)
    {
        if (!_dirty)
        {
            foreach (var s in _surfaces)
                if (s.Transform.Version != s.SeenVersion) { _dirty = true; break; }
        }
        EnsureBuilt();
        Crowd.Step(dt);
    }

    public override void OnUnload()
    {
        _agents.Clear();
        _obstacles.Clear();
        _surfaces.Clear();
    }
}
