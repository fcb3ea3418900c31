using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Moves the agents of a <see cref="NavigationWorld"/> one frame: budgeted path requests, corridor
/// corners, preferred velocities, a hashed neighbour grid, priority-aware ORCA avoidance, the
/// acceleration clamp, separation passes and the move along the mesh surface. The hot loop runs
/// over flat arrays that are reused from frame to frame.
/// A body is a disc or a capsule (<see cref="NavMeshAgent.Length"/>, along the agent's facing as it
/// stands this frame). The separation passes, the walls and the obstacles part bodies by the closest
/// points of their segments (<see cref="Segments"/>). ORCA's half-planes are made for discs, so
/// avoidance sees two capsules as discs of their radii round the closest points of their segments:
/// exact for the gap between them now, which is what a velocity must not close within the horizon;
/// what turning brings (the closest points move as bodies turn) the separation passes mend.
/// </summary>
internal sealed class Crowd
{
    private const int MaxNeighbours = 10;
    private const int CorridorHeadroom = 16;
    private const float Horizon = 1.0f;
    private const float ObstacleHorizon = 0.5f;
    private const int SeparationPasses = 16;
    // Agents this much further apart than touching take part in the later passes: the pushes may bring them together.
    private const float ContactSlack = 0.3f;
    // A push smaller than this does not call for another pass.
    private const float Settled = 1e-4f;

    // Share of an overlap that the less important agent takes; the rest lets a squeezed agent out.
    private const float ContactYield = 0.9f;

    // An agent with somewhere to go that has not moved this far for StallSeconds plans its path anew;
    // after StallReplans such tries it is placed a little way along its path.
    private const float StallSeconds = 3f;
    private const float StallDistance = 0.1f;
    private const int StallReplans = 3;
    private const float StallHop = 1.5f;

    private readonly NavigationWorld _world;
    /// <summary>
    /// Ring buffer of path requests: the oldest is at _qHead and the next free slot is (_qHead +
    /// _qCount) modulo the length.
    /// </summary>
    private NavMeshAgent?[] _queue = new NavMeshAgent?[64];
    private int _qHead, _qCount;

    private NavMeshAgent[] _act = Array.Empty<NavMeshAgent>();
    private int _n;
    private float[] _px = Array.Empty<float>(), _pz = Array.Empty<float>();
    private float[] _vx = Array.Empty<float>(), _vz = Array.Empty<float>();
    private float[] _dx = Array.Empty<float>(), _dz = Array.Empty<float>();
    private float[] _tx = Array.Empty<float>(), _tz = Array.Empty<float>();
    private float[] _r = Array.Empty<float>();
    // Half of each body's segment along its facing (0 for a disc), and whether any body has one.
    private float[] _hx = Array.Empty<float>(), _hz = Array.Empty<float>();
    // How far each body reaches from its middle (its radius and half its segment).
    private float[] _e = Array.Empty<float>();
    private bool _capsules;
    // A capsule's facing at the end of this frame (it turns towards its velocity before the separation
    // passes, so that they part the bodies as they will stand), and whether it turned.
    private Quaternion[] _turn = Array.Empty<Quaternion>();
    private bool[] _turned = Array.Empty<bool>();
    private int[] _prio = Array.Empty<int>();
    // Set for an agent a wall has pushed this frame: it cannot give way, so the others do.
    private bool[] _held = Array.Empty<bool>();
    // Set for an agent walked by someone else (no avoidance, no destination): the crowd never pushes it.
    private bool[] _carried = Array.Empty<bool>();
    // Set for an agent that cannot move (speed 0): in the first separation pass the walkers give way to it.
    private bool[] _parked = Array.Empty<bool>();
    // The agents the first separation pass found touching another or nearly: the later passes' agents.
    private bool[] _near = Array.Empty<bool>();
    private int[] _nearList = Array.Empty<int>();
    private int _nearCount;
    private byte[] _quality = Array.Empty<byte>();
    private int[] _nbr = Array.Empty<int>();
    private float[] _nbrD = Array.Empty<float>();
    private int[] _nbrCount = Array.Empty<int>();

    /// <summary>
    /// Hash grid: the agents of bucket b are _items[_bucketStart[b]] up to, but not including,
    /// _items[_bucketStart[b + 1]].
    /// </summary>
    private int[] _bucketOf = Array.Empty<int>();
    private int[] _bucketStart = Array.Empty<int>();
    private int[] _items = Array.Empty<int>();
    private int _mask;
    private float _cell = 1f, _range = 2f;

    private float[] _ox = Array.Empty<float>(), _oy = Array.Empty<float>(), _oz = Array.Empty<float>(), _or = Array.Empty<float>(), _oh = Array.Empty<float>();
    private float[] _ohx = Array.Empty<float>(), _ohz = Array.Empty<float>();
    private NavMeshAgent?[] _oOwner = Array.Empty<NavMeshAgent?>();
    private int _on;

    /// <summary>
    /// Avoid adds at most 16 obstacle lines and MaxNeighbours agent lines, 26 in all, so these 42
    /// slots are enough; raise them along with either limit.
    /// </summary>
    private readonly Orca.Line[] _lines = new Orca.Line[MaxNeighbours + 32];
    private readonly Orca.Line[] _proj = new Orca.Line[MaxNeighbours + 32];
    private readonly Vector3[] _corners = new Vector3[2];

    public Crowd(NavigationWorld world) => _world = world;

    private NavMesh Mesh => _world.Mesh;

    // ---- Placement and paths --------------------------------------------------------------

    public void PlaceAt(NavMeshAgent a, Vector3 pos, int poly)
    {
        a.Pos = pos;
        a.Poly = poly;
        Write(a);
    }

    /// <summary>
    /// The queue entry stays behind and ProcessQueue skips it once the flag is off. An agent that
    /// asks again before then has two entries; the first one reached serves it and the second is
    /// skipped.
    /// </summary>
    public void Forget(NavMeshAgent a) => a.Queued = false;

    /// <summary>
    /// The target only serves the shortcut below. A queued search reads Dest when its turn comes,
    /// so an agent already waiting needs no second entry to get its newest goal.
    /// </summary>
    public void Request(NavMeshAgent a, Vector3 target)
    {
        a.Arrived = false;
        if (a.Queued) return;
        var m = Mesh;
        // A partial corridor does not end at the wanted goal, so its end can't be patched and a
        // new search is needed.
        if (a.CEnd > a.CStart && !a.Partial)
        {
            // A target that moved within the corridor's last polygon, or into a neighbour of it, needs no search.
            var gp = m.FindPolygon(target);
            if (gp >= 0)
            {
                var onMesh = new Vector3(target.X, m.HeightAt(gp, target.X, target.Z), target.Z);
                var last = a.Corridor[a.CEnd - 1];
                if (gp == last) { a.PathEnd = onMesh; return; }
                // At most 16 patches are made between searches, because each one follows the
                // target's trail and not the best route; Plan resets the count.
                if (a.Extended < 16 && m.AreLinked(last, gp))
                {
                    // A target that stepped back shortens the corridor, so the path does not
                    // double back. With corridor 4, 7, 9, a goal in 7 gives 4, 7, and a goal in
                    // 12, linked to 9, gives 4, 7, 9, 12.
                    if (a.CEnd - a.CStart >= 2 && a.Corridor[a.CEnd - 2] == gp) a.CEnd--;
                    else
                    {
                        if (a.CEnd == a.Corridor.Length) Array.Resize(ref a.Corridor, a.Corridor.Length * 2);
                        a.Corridor[a.CEnd++] = gp;
                    }
                    a.Extended++;
                    a.PathEnd = onMesh;
                    return;
                }
            }
        }
        // Until the search is done the agent goes on along the corridor it has.
        Enqueue(a);
    }

    private void Enqueue(NavMeshAgent a)
    {
        if (a.Queued) return;
        a.Queued = true;
        if (_qCount == _queue.Length)
        {
            // The entries are unwrapped so that the oldest lands at index 0: a full ring of four
            // with its head at 3 is copied in the order 3, 0, 1, 2.
            var bigger = new NavMeshAgent?[_queue.Length * 2];
            for (var i = 0; i < _qCount; i++) bigger[i] = _queue[(_qHead + i) % _queue.Length];
            _queue = bigger;
            _qHead = 0;
        }
        _queue[(_qHead + _qCount) % _queue.Length] = a;
        _qCount++;
    }

    private void ProcessQueue()
    {
        // At least one search runs each frame, so a budget of zero or less can't stall the queue.
        var budget = Math.Max(1, _world.PathBudgetPerFrame);
        while (_qCount > 0 && budget > 0)
        {
            var a = _queue[_qHead]!;
            _queue[_qHead] = null;
            _qHead = (_qHead + 1) % _queue.Length;
            _qCount--;
            // Cancelled entries, and agents that no longer need a path, are dropped without using
            // up the budget.
            if (!a.Queued) continue;
            a.Queued = false;
            if (a.Slot < 0 || a.Poly < 0 || !a.WantsPath) continue;
            Plan(a);
            budget--;
        }
    }

    private void Plan(NavMeshAgent a)
    {
        var m = Mesh;
        var goal = a.Dest;
        var gp = m.FindPolygon(goal);
        Vector3 gpos;
        var off = false;
        // A goal off the mesh is replaced by the nearest sample found. If there is none, the
        // corridor is left empty and Prefer steers straight at Dest.
        if (gp >= 0) gpos = new Vector3(goal.X, m.HeightAt(gp, goal.X, goal.Z), goal.Z);
        else if (m.SampleWidening(goal, 1f, out var hit)) { gp = hit.Polygon; gpos = hit.Position; off = hit.Distance > 0.01f; }
        else { a.CStart = a.CEnd = 0; return; }
        var n = _world.Finder.FindCorridor(a.Poly, a.Pos, gp, gpos, ref a.Corridor, CorridorHeadroom, out var end, out var partial);
        a.CStart = CorridorHeadroom;
        a.CEnd = CorridorHeadroom + n;
        a.PathEnd = end;
        // A goal that had to be shifted by more than 0.01 counts as partial too, so the next
        // Request searches again instead of patching the end.
        a.Partial = partial || off;
        a.Extended = 0;
    }

    /// <summary>Drops every waiting request; a rebuild re-plans whoever still wants a path.</summary>
    public void ClearQueue()
    {
        for (var i = 0; i < _qCount; i++)
        {
            var k = (_qHead + i) % _queue.Length;
            // The flag must go off with the entry: Request and Enqueue return at once for a queued
            // agent, which would then never get another path.
            if (_queue[k] is { } a) a.Queued = false;
            _queue[k] = null;
        }
        _qHead = 0;
        _qCount = 0;
    }

    public void AfterRebuild(NavMeshAgent a)
    {
        var m = Mesh;
        // Polygon indices from the old mesh mean nothing in the new one, so the corridor goes
        // before anything can read it.
        a.CStart = a.CEnd = 0;
        a.Queued = false;
        if (a.Poly >= 0)
        {
            var p = m.FindPolygon(a.Pos);
            if (p >= 0) { a.Poly = p; a.Pos.Y = m.HeightAt(p, a.Pos.X, a.Pos.Z); }
            else if (m.SampleWidening(a.Pos, a.SnapDistance, out var hit)) PlaceAt(a, hit.Position, hit.Polygon);
            else a.Poly = -1;
        }
        else if (a.IsActiveAndEnabled && m.SamplePosition(a.Transform.Position, a.SnapDistance, out var hit))
            PlaceAt(a, hit.Position, hit.Polygon);
        // Enqueue is used instead of Request because Request would clear Arrived and set off again
        // an agent that had already finished its run.
        if (a.Poly >= 0 && a.WantsPath) Enqueue(a);
    }

    // Keeps the corridor starting at the polygon the agent has just stepped into.
    private static void EnterPoly(NavMeshAgent a, int poly)
    {
        if (a.CEnd <= a.CStart) return;
        var c = a.Corridor;
        if (c[a.CStart] == poly) return;
        // Looks up to seven polygons ahead, since a push or a cut corner can enter a later polygon
        // of the corridor; those before it are dropped.
        var look = Math.Min(a.CEnd, a.CStart + 8);
        for (var k = a.CStart + 1; k < look; k++)
            if (c[k] == poly) { a.CStart = k; return; }
        // Slots before CStart still hold the polygons already passed, so a step back only moves
        // the start.
        if (a.CStart > 0 && c[a.CStart - 1] == poly) { a.CStart--; return; }
        // With no slot left in front, the corridor is shifted to restore the headroom. Array.Copy
        // copes with the overlap of the two ranges.
        if (a.CStart == 0)
        {
            var len = a.CEnd - a.CStart;
            if (len + CorridorHeadroom >= c.Length) Array.Resize(ref a.Corridor, c.Length * 2 + CorridorHeadroom);
            Array.Copy(a.Corridor, 0, a.Corridor, CorridorHeadroom, len);
            a.CStart = CorridorHeadroom;
            a.CEnd = CorridorHeadroom + len;
        }
        a.Corridor[--a.CStart] = poly;
    }

    // ---- The frame ------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        ProcessQueue();
        Gather();
        if (_n == 0) return;
        GatherObstacles();
        // Before the moves, so that an agent placed further along its way is parted from the others this frame.
        for (var i = 0; i < _n; i++)
            if (WatchStall(_act[i], dt)) { _px[i] = _act[i].Pos.X; _pz[i] = _act[i].Pos.Z; }
        for (var i = 0; i < _n; i++) Prefer(i, dt);
        BuildGrid();
        for (var i = 0; i < _n; i++) Avoid(i, dt);
        for (var i = 0; i < _n; i++)
        {
            _tx[i] = _px[i] + _vx[i] * dt;
            _tz[i] = _pz[i] + _vz[i] * dt;
        }
        Array.Clear(_held, 0, _n);
        if (_capsules) for (var i = 0; i < _n; i++) Turn(i, dt);
        Separate();
        for (var i = 0; i < _n; i++) Finish(i, dt);
    }

    // A walker that stands still with somewhere to go (not stopped, not arrived, not waiting for its
    // path) plans again every StallSeconds; when that does not get it going either, it is placed at
    // the point of its path StallHop ahead (or its next corner), with one log line naming it.
    private bool WatchStall(NavMeshAgent a, float dt)
    {
        // One standing at the end of its path (auto-braking agents are never marked arrived) has got there.
        if (!a.WantsPath || a.IsStopped || a.Arrived || a.Queued || a.Speed < 0.01f
            || (a.CEnd > a.CStart && Flat(a.Pos, a.PathEnd) <= MathF.Max(a.StoppingDistance, 0.01f) + StallDistance))
        {
            a.StillAt = a.Pos;
            a.StillFor = 0f;
            a.Replans = 0;
            return false;
        }
        if (Flat(a.Pos, a.StillAt) > StallDistance)
        {
            a.StillAt = a.Pos;
            a.StillFor = 0f;
            a.Replans = 0;
            return false;
        }
        a.StillFor += dt;
        if (a.StillFor < StallSeconds) return false;
        a.StillFor = 0f;
        if (a.Replans < StallReplans)
        {
            a.Replans++;
            a.CStart = a.CEnd = 0;
            Enqueue(a);
            return false;
        }
        a.Replans = 0;
        var ahead = a.Steering;
        var d = Flat(a.Pos, ahead);
        if (d < 1e-3f) return false;
        var k = MathF.Min(1f, StallHop / d);
        var from = a.Pos;
        MoveAlongSurface(a, a.Pos.X + (ahead.X - a.Pos.X) * k, a.Pos.Z + (ahead.Z - a.Pos.Z) * k);
        a.Vel = Vector3.Zero;
        a.StillAt = a.Pos;
        Write(a);
        Log.Warning($"{a.GameObject.Name} stood still for {StallSeconds * (StallReplans + 1):0} s with somewhere to go, through {StallReplans} new paths; placed {Flat(from, a.Pos):0.0} m further along its way, at ({a.Pos.X:0.0}, {a.Pos.Z:0.0})");
        return true;
    }

    private void Gather()
    {
        var agents = _world.Agents;
        var cap = agents.Count;
        if (_act.Length < cap) Grow(cap);
        _n = 0;
        _capsules = false;
        var m = Mesh;
        foreach (var a in agents)
        {
            if (a.Poly < 0) continue;
            if (a.UpdatePosition && a.Transform.Version != a.WrittenVersion) Resync(a, m);
            if (a.Poly < 0) continue;
            var i = _n++;
            _act[i] = a;
            _px[i] = a.Pos.X; _pz[i] = a.Pos.Z;
            _vx[i] = a.Vel.X; _vz[i] = a.Vel.Z;
            _r[i] = a.Radius;
            SetHalf(a.Length, a.Transform, out _hx[i], out _hz[i]);
            _e[i] = a.Radius + 0.5f * a.Length;
            _capsules |= a.Length > 0f;
            _prio[i] = a.AvoidancePriority;
            _parked[i] = a.Speed <= 0f;
            _quality[i] = (byte)a.ObstacleAvoidance;
            _carried[i] = !a.WantsPath && a.ObstacleAvoidance == ObstacleAvoidanceType.None;
        }
    }

    // The object was moved by someone else: follow it onto the mesh.
    private void Resync(NavMeshAgent a, NavMesh m)
    {
        var p = a.Transform.Position;
        // A version change without a real move, of 0.00001 units or less, only has its version
        // noted and keeps the path.
        if (Vector3.DistanceSquared(p, a.Pos) > 1e-10f)
        {
            var poly = m.FindPolygon(p);
            var old = a.Poly;
            if (poly >= 0) { a.Pos = new Vector3(p.X, m.HeightAt(poly, p.X, p.Z), p.Z); a.Poly = poly; }
            else if (m.SamplePosition(p, a.SnapDistance, out var hit)) { a.Pos = hit.Position; a.Poly = hit.Polygon; }
            else { a.Poly = -1; a.Vel = Vector3.Zero; a.Queued = false; a.CStart = a.CEnd = 0; return; }
            // The path survives if the new polygon lies anywhere on the corridor, which then
            // starts there; otherwise a new search is queued.
            if (a.Poly != old && a.CEnd > a.CStart)
            {
                var keep = false;
                for (var k = a.CStart; k < a.CEnd; k++) if (a.Corridor[k] == a.Poly) { a.CStart = k; keep = true; break; }
                if (!keep) { a.CStart = a.CEnd = 0; if (a.WantsPath) Enqueue(a); }
            }
            Write(a);
            return;
        }
        a.WrittenVersion = a.Transform.Version;
    }

    private void Grow(int cap)
    {
        cap = Math.Max(cap, _act.Length * 2);
        _act = new NavMeshAgent[cap];
        _px = new float[cap]; _pz = new float[cap]; _vx = new float[cap]; _vz = new float[cap];
        _dx = new float[cap]; _dz = new float[cap]; _tx = new float[cap]; _tz = new float[cap];
        _r = new float[cap]; _hx = new float[cap]; _hz = new float[cap]; _e = new float[cap];
        _turn = new Quaternion[cap]; _turned = new bool[cap];
        _prio = new int[cap]; _quality = new byte[cap]; _held = new bool[cap];
        _carried = new bool[cap]; _parked = new bool[cap]; _near = new bool[cap]; _nearList = new int[cap];
        _nbr = new int[cap * MaxNeighbours]; _nbrD = new float[cap * MaxNeighbours]; _nbrCount = new int[cap];
        _bucketOf = new int[cap]; _items = new int[cap];
    }

    private void GatherObstacles()
    {
        var obs = _world.Obstacles;
        if (_ox.Length < obs.Count)
        {
            var cap = Math.Max(obs.Count, _ox.Length * 2);
            _ox = new float[cap]; _oy = new float[cap]; _oz = new float[cap]; _or = new float[cap]; _oh = new float[cap];
            _ohx = new float[cap]; _ohz = new float[cap];
            _oOwner = new NavMeshAgent?[cap];
        }
        _on = 0;
        foreach (var o in obs)
        {
            var r = o.WorldRadius;
            if (r <= 0f) continue;
            var c = o.WorldCenter;
            var k = _on++;
            _ox[k] = c.X; _oy[k] = c.Y; _oz[k] = c.Z; _or[k] = r; _oh[k] = MathF.Max(o.Height, 0.1f);
            SetHalf(o.WorldLength, o.Transform, out _ohx[k], out _ohz[k]);
            _oOwner[k] = o.Owner;
        }
    }

    // Half a body's segment, along its facing in the ground plane.
    private static void SetHalf(float length, Transform t, out float hx, out float hz)
    {
        hx = 0f; hz = 0f;
        if (length <= 0f) return;
        var f = t.Forward;
        var l = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        if (l < 1e-4f) { hz = 0.5f * length; return; }
        hx = f.X / l * 0.5f * length; hz = f.Z / l * 0.5f * length;
    }

    // From agent j's body to agent i's: the centres' difference for discs, else between the closest points of their segments.
    private void Gap(int i, int j, float[] x, float[] z, out float dx, out float dz)
    {
        if (_hx[i] == 0f && _hz[i] == 0f && _hx[j] == 0f && _hz[j] == 0f) { dx = x[i] - x[j]; dz = z[i] - z[j]; return; }
        Segments.Gap(x[i], z[i], _hx[i], _hz[i], x[j], z[j], _hx[j], _hz[j], out dx, out dz);
    }

    // From obstacle o's body to agent i's body (at its moved place).
    private void ObstacleGap(int i, int o, out float dx, out float dz)
    {
        if (_hx[i] == 0f && _hz[i] == 0f && _ohx[o] == 0f && _ohz[o] == 0f) { dx = _tx[i] - _ox[o]; dz = _tz[i] - _oz[o]; return; }
        Segments.Gap(_tx[i], _tz[i], _hx[i], _hz[i], _ox[o], _oz[o], _ohx[o], _ohz[o], out dx, out dz);
    }

    // Two capsules whose middles stand further apart than their reaches (and slack) cannot come within
    // slack of each other: the closest points of their segments need not be found (discs always are).
    private bool FarApart(int i, int j, float slack)
    {
        if (!_capsules || (_hx[i] == 0f && _hz[i] == 0f && _hx[j] == 0f && _hz[j] == 0f)) return false;
        var dx = _tx[i] - _tx[j]; var dz = _tz[i] - _tz[j];
        var reach = _e[i] + _e[j] + slack;
        return dx * dx + dz * dz >= reach * reach;
    }

    private float Extent(int i) => _r[i] + MathF.Sqrt(_hx[i] * _hx[i] + _hz[i] * _hz[i]);

    // Preferred velocity towards the next corner of the corridor, slowed near the end.
    private void Prefer(int i, float dt)
    {
        var a = _act[i];
        // Zero is the answer for each early return below, and makes Avoid brake the agent within
        // its acceleration.
        _dx[i] = 0f; _dz[i] = 0f;
        a.Steering = a.Pos;
        if (!a.WantsPath || a.IsStopped) return;
        Vector3 c0;
        float dist;
        bool reached;
        if (a.CEnd > a.CStart)
        {
            // Only the next two corners are asked for. If the path's end is not among them the
            // distance counts as infinite, so the agent neither slows nor arrives.
            var count = _world.Finder.StringPull(a.Pos, a.Corridor.AsSpan(a.CStart, a.CEnd - a.CStart), a.PathEnd, _corners, out reached);
            if (count == 0) return;
            c0 = _corners[0];
            if (reached && count == 1) dist = Flat(a.Pos, c0);
            else if (reached) dist = Flat(a.Pos, c0) + Flat(c0, _corners[1]);
            else dist = float.PositiveInfinity;
        }
        else
        {
            c0 = a.Dest;
            reached = true;
            dist = Flat(a.Pos, c0);
        }
        a.Steering = c0;
        if (a.Arrived) return;
        var stop = MathF.Max(a.StoppingDistance, 0.01f);
        // A braking agent is not marked as arrived, so if it is shoved away it steers back; one
        // without braking gives up here until the next Request.
        if (reached && dist <= stop) { a.Arrived = !a.AutoBraking; return; }
        var speed = a.Speed;
        // Without braking the agent runs on at speed and stops trying once it passes the end.
        if (reached && !a.AutoBraking && dist <= speed * dt) { a.Arrived = true; return; }
        if (reached && a.AutoBraking)
        {
            // Above zero here, because the test above has returned for distances up to the
            // stopping distance.
            var rem = dist - a.StoppingDistance;
            // The highest speed from which the agent can still stop in the space left, v =
            // sqrt(2ad): acceleration 8 with 1 unit to go allows 4 units per second.
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.1f) * rem));
            // Keeps one frame from overshooting: with acceleration 100 and 0.01 to go the line
            // above allows 1.41, but at 60 frames per second this allows 0.6.
            speed = MathF.Min(speed, rem / dt);
        }
        var dx = c0.X - a.Pos.X; var dz = c0.Z - a.Pos.Z;
        var len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-5f) return;
        _dx[i] = dx / len * speed;
        _dz[i] = dz / len * speed;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>
    /// The mask works as a modulo only because the table size is a power of two. Different cells
    /// may share a bucket, so readers must check real distances.
    /// </summary>
    private int Bucket(int cx, int cz) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) & (uint)_mask);

    private void BuildGrid()
    {
        var maxR = 0f;
        var maxE = 0f;
        for (var i = 0; i < _n; i++) maxR = MathF.Max(maxR, _r[i]);
        if (_capsules) for (var i = 0; i < _n; i++) maxE = MathF.Max(maxE, Extent(i));
        // Two capsules end to end touch at twice their extent (radius and half segment): the range keeps a margin beyond that.
        _cell = MathF.Max(MathF.Max(3f * maxR, 1.6f * maxE), 0.3f);
        _range = 2f * _cell;
        var size = 16;
        while (size < 2 * _n) size <<= 1;
        _mask = size - 1;
        if (_bucketStart.Length < size + 1) _bucketStart = new int[size + 1];
        Array.Clear(_bucketStart, 0, size + 1);
        var inv = 1f / _cell;
        for (var i = 0; i < _n; i++)
        {
            var b = Bucket((int)MathF.Floor(_px[i] * inv), (int)MathF.Floor(_pz[i] * inv));
            _bucketOf[i] = b;
            _bucketStart[b]++;
        }
        for (var b = 1; b < size; b++) _bucketStart[b] += _bucketStart[b - 1];
        _bucketStart[size] = _n;
        // Filling from the back leaves each entry at its bucket's start and the agents in ascending order.
        for (var i = _n - 1; i >= 0; i--) _items[--_bucketStart[_bucketOf[i]]] = i;
    }

    private static int Neighbours(byte quality) => quality switch
    {
        (byte)ObstacleAvoidanceType.Low => 4,
        (byte)ObstacleAvoidanceType.Medium => 6,
        (byte)ObstacleAvoidanceType.Good => 8,
        _ => MaxNeighbours,
    };

    private void Avoid(int i, float dt)
    {
        var a = _act[i];
        _nbrCount[i] = 0;
        var wantX = _dx[i]; var wantZ = _dz[i];
        var nvx = wantX; var nvz = wantZ;
        // Without avoidance a walker steers straight; the others still make way for its body (below).
        if (_quality[i] == (byte)ObstacleAvoidanceType.None && !_carried[i]) FindNeighbours(i, MaxNeighbours);
        if (_quality[i] != (byte)ObstacleAvoidanceType.None)
        {
            var k = Neighbours(_quality[i]);
            var count = FindNeighbours(i, k);
            var lines = _lines.AsSpan();
            var vel = new Vector2(_vx[i], _vz[i]);
            var ri = _r[i];
            var n = 0;
            var py = a.Pos.Y;
            for (var o = 0; o < _on && n < 16; o++)
            {
                if (_oOwner[o] == a) continue;
                var rx = _ox[o] - _px[i]; var rz = _oz[o] - _pz[i];
                var reach = _range + _or[o] + MathF.Sqrt(_ohx[o] * _ohx[o] + _ohz[o] * _ohz[o]);
                if (rx * rx + rz * rz > reach * reach || MathF.Abs(_oy[o] - py) > MathF.Max(_oh[o], a.Height)) continue;
                if (_capsules) { Segments.Gap(_ox[o], _oz[o], _ohx[o], _ohz[o], _px[i], _pz[i], _hx[i], _hz[i], out rx, out rz); }
                lines[n++] = Orca.For(vel, new Vector2(rx, rz), Vector2.Zero, ri + _or[o], ObstacleHorizon, dt, 1f);
            }
            var hard = n;
            var baseIdx = i * MaxNeighbours;
            for (var q = 0; q < count; q++)
            {
                var j = _nbr[baseIdx + q];
                if (_prio[j] > _prio[i]) continue;
                var share = _prio[j] < _prio[i] ? 1f : 0.5f;
                Gap(j, i, _px, _pz, out var rx, out var rz);
                lines[n++] = Orca.For(vel, new Vector2(rx, rz), new Vector2(_vx[j], _vz[j]), ri + _r[j], Horizon, dt, share);
            }
            if (n > 0)
            {
                var v = Orca.Solve(lines, n, hard, a.Speed, new Vector2(wantX, wantZ), _proj);
                nvx = v.X; nvz = v.Y;
            }
        }
        var ddx = nvx - _vx[i]; var ddz = nvz - _vz[i];
        var dv = MathF.Sqrt(ddx * ddx + ddz * ddz);
        var maxDv = a.Acceleration * dt;
        if (dv > maxDv && dv > 0f) { ddx *= maxDv / dv; ddz *= maxDv / dv; }
        _vx[i] += ddx; _vz[i] += ddz;
    }

    // The nearest agents within range, closest first; avoidance then skips the less important ones.
    private int FindNeighbours(int i, int k)
    {
        var x = _px[i]; var z = _pz[i];
        var inv = 1f / _cell;
        var range = _range;
        var x0 = (int)MathF.Floor((x - range) * inv); var x1 = (int)MathF.Floor((x + range) * inv);
        var z0 = (int)MathF.Floor((z - range) * inv); var z1 = (int)MathF.Floor((z + range) * inv);
        var rangeSq = range * range;
        var baseIdx = i * MaxNeighbours;
        var count = 0;
        var pi = _prio[i];
        for (var cz = z0; cz <= z1; cz++)
        for (var cx = x0; cx <= x1; cx++)
        {
            var b = Bucket(cx, cz);
            for (var s = _bucketStart[b]; s < _bucketStart[b + 1]; s++)
            {
                var j = _items[s];
                if (j == i) continue;
                var dx = _px[j] - x; var dz = _pz[j] - z;
                var d = dx * dx + dz * dz;
                if (d >= rangeSq) continue;
                // In a full list the last entry is the farthest, so anything no nearer can be left
                // out.
                if (count == k && d >= _nbrD[baseIdx + k - 1]) continue;
                var dup = false;
                // Two cells of the block can hash to the same bucket, which is then read twice. An
                // agent already pushed out of the list is stopped by the distance test above.
                for (var q = 0; q < count; q++) if (_nbr[baseIdx + q] == j) { dup = true; break; }
                if (dup) continue;
                // Insertion sort: the newcomer takes a new slot, or that of the farthest when the
                // list is full, and moves forward past those farther away.
                var at = count < k ? count++ : k - 1;
                while (at > 0 && _nbrD[baseIdx + at - 1] > d)
                {
                    _nbr[baseIdx + at] = _nbr[baseIdx + at - 1];
                    _nbrD[baseIdx + at] = _nbrD[baseIdx + at - 1];
                    at--;
                }
                _nbr[baseIdx + at] = j;
                _nbrD[baseIdx + at] = d;
            }
        }
        _nbrCount[i] = count;
        return count;
    }

    // Pushes overlapping agents apart, pair by pair, each push seen by the next: in the first pass the
    // less important agent moves most and equals share; what overlap is left after it (a packed crowd)
    // is shared equally in the later passes, so that it settles instead of shoving the same agents to
    // and fro. An agent a wall or an obstacle holds is not pushed by the others; one without avoidance walks straight, the others make way for it (unless a
    // wall holds them); one walked by someone else (the herdsman) is never pushed and pushes fully;
    // obstacles push fully. Each pass ends by pushing every agent off the mesh's outline, so that no
    // body hangs over the edge of the ground.
    private void Separate()
    {
        // The first pass goes over every agent and marks those that touch another or nearly do; the
        // later ones go over those and the ones a wall or an obstacle holds (the others are not pushed again).
        for (var i = 0; i < _n; i++) _near[i] = false;
        for (var i = 0; i < _n; i++)
        {
            if (_carried[i]) continue;
            var baseIdx = i * MaxNeighbours;
            for (var q = 0; q < _nbrCount[i]; q++)
            {
                var j = _nbr[baseIdx + q];
                if (FarApart(i, j, ContactSlack)) continue;
                Gap(i, j, _tx, _tz, out var dx, out var dz);
                var near = _r[i] + _r[j] + ContactSlack;
                if (dx * dx + dz * dz >= near * near) continue;
                _near[i] = _near[j] = true;
                Push(i, j, ContactYield);
            }
            KeepOffWalls(i);
        }
        Hold(all: true);
        _nearCount = 0;
        for (var i = 0; i < _n; i++)
            if ((_near[i] || _held[i]) && !_carried[i]) _nearList[_nearCount++] = i;
        for (var pass = 1; pass < SeparationPasses; pass++)
        {
            var moved = false;
            for (var k = 0; k < _nearCount; k++)
            {
                var i = _nearList[k];
                var baseIdx = i * MaxNeighbours;
                for (var q = 0; q < _nbrCount[i]; q++) moved |= Push(i, _nbr[baseIdx + q], 0.5f);
                moved |= KeepOffWalls(i);
            }
            moved |= Hold(all: false);
            // Nothing moved by more than a hair: the next pass would change nothing that counts.
            if (!moved) break;
        }
    }

    // Obstacles and walls hold every agent (the marked ones only, unless all) but one walked by someone
    // else, which keeps to the ground by itself; last in a pass, so that no push leaves one inside them.
    private bool Hold(bool all)
    {
        var moved = false;
        if (all)
        {
            for (var i = 0; i < _n; i++)
                if (!_carried[i]) { moved |= PushOffObstacles(i); moved |= KeepOffWalls(i); }
            return moved;
        }
        for (var k = 0; k < _nearCount; k++)
        {
            moved |= PushOffObstacles(_nearList[k]);
            moved |= KeepOffWalls(_nearList[k]);
        }
        return moved;
    }

    // Parts one pair that overlaps; true when it moved them by more than a hair.
    private bool Push(int i, int j, float yield)
    {
        if (FarApart(i, j, 0f)) return false;
        Gap(i, j, _tx, _tz, out var dx, out var dz);
        var rr = _r[i] + _r[j];
        var d2 = dx * dx + dz * dz;
        if (d2 >= rr * rr) return false;
        var d = MathF.Sqrt(d2);
        var cx = _tx[i] - _tx[j]; var cz = _tz[i] - _tz[j];
        var cd = d < 1e-4f ? MathF.Sqrt(cx * cx + cz * cz) : 0f;
        if (d < 1e-4f && cd >= 1e-4f)
        {
            // Crossed segments: part along the line between the middles.
            dx = cx / cd; dz = cz / cd;
            d = 0f;
        }
        else if (d < 1e-4f)
        {
            // Agents on the same spot part along a direction fixed by their indices.
            var ang = (Math.Min(i, j) * 0.618034f + Math.Max(i, j) * 0.414214f) * MathF.Tau;
            dx = MathF.Cos(ang); dz = MathF.Sin(ang);
            if (i > j) { dx = -dx; dz = -dz; }
            d = 0f;
        }
        else { dx /= d; dz /= d; }
        // A disc a wall holds does not give way; two capsules share even then: a long body's end touches
        // a wall far more often than a disc does, and a crowd in which most are held cannot part.
        var w = _carried[j] ? 1f
            : _held[i] != _held[j] && !Long(i) && !Long(j) ? (_held[j] ? 1f : 0f)
            : Straight(i) != Straight(j) ? (Straight(j) ? 1f : 0f)
            : Share(i, j, yield);
        var rest = _carried[j] ? 0f : 1f - w;
        var overlap = rr - d;
        _tx[i] += dx * overlap * w; _tz[i] += dz * overlap * w;
        _tx[j] -= dx * overlap * rest; _tz[j] -= dz * overlap * rest;
        return overlap > Settled;
    }

    private bool Long(int i) => _hx[i] != 0f || _hz[i] != 0f;

    private bool Straight(int i) => _quality[i] == (byte)ObstacleAvoidanceType.None;

    private bool PushOffObstacles(int i)
    {
        var a = _act[i];
        var moved = false;
        var py = a.Pos.Y;
        for (var o = 0; o < _on; o++)
        {
            if (_oOwner[o] == a || MathF.Abs(_oy[o] - py) > MathF.Max(_oh[o], a.Height)) continue;
            ObstacleGap(i, o, out var dx, out var dz);
            var rr = _r[i] + _or[o];
            var d2 = dx * dx + dz * dz;
            if (d2 >= rr * rr) continue;
            var d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // Crossed segments: out along the line between the middles (else along +x).
                var cx = _tx[i] - _ox[o]; var cz = _tz[i] - _oz[o];
                var cd = MathF.Sqrt(cx * cx + cz * cz);
                if (cd >= 1e-4f) { dx = cx / cd; dz = cz / cd; } else { dx = 1f; dz = 0f; }
                d = 0f;
            }
            else { dx /= d; dz /= d; }
            _tx[i] += dx * (rr - d); _tz[i] += dz * (rr - d);
            // Like a wall, an obstacle holds it: the others make way instead of pressing it back in.
            _held[i] = true;
            moved |= rr - d > Settled;
        }
        return moved;
    }

    // The share of an overlap agent i takes from j: the less important one takes the yield; in the first
    // pass (yield above a half) one that cannot move counts as the more important.
    private float Share(int i, int j, float yield)
    {
        if (yield > 0.5f && _parked[i] != _parked[j]) return _parked[j] ? yield : 1f - yield;
        return _prio[j] < _prio[i] ? yield : _prio[j] > _prio[i] ? 1f - yield : 0.5f;
    }

    // A wall counts only for an agent standing on its inner side: the far side of a thin wall (a
    // fence) is another stretch of ground the agent must not be pushed onto. A push that carried the
    // agent past the wall's line is brought back in front of it.
    private bool KeepOffWalls(int i)
    {
        var a = _act[i];
        if (a.Poly < 0) return false;
        var moved = false;
        var m = Mesh;
        var r = _r[i];
        var hx = _hx[i]; var hz = _hz[i];
        for (var k = m.NearStart[a.Poly]; k < m.NearStart[a.Poly + 1]; k++)
        {
            var w = m.NearWalls[k];
            var wa = m.WallA[w]; var wb = m.WallB[w];
            var ex = wb.X - wa.X; var ez = wb.Z - wa.Z;
            var len = MathF.Sqrt(ex * ex + ez * ez);
            ex /= len; ez /= len;
            // Inside lies on the left of the wall's direction.
            if (ex * (a.Pos.Z - wa.Z) - ez * (a.Pos.X - wa.X) < -1e-3f) continue;
            if (hx != 0f || hz != 0f)
            {
                // The whole body stands a radius or more in front of the wall's line: nothing to keep off.
                if (ex * (_tz[i] - wa.Z) - ez * (_tx[i] - wa.X) >= _e[i]) continue;
                moved |= KeepCapsuleOffWall(i, wa, ex, ez, len, hx, hz, r);
                continue;
            }
            var px = _tx[i] - wa.X; var pz = _tz[i] - wa.Z;
            var along = px * ex + pz * ez;
            var side = ex * pz - ez * px;
            if (along >= 0f && along <= len)
            {
                if (side < r) { _tx[i] += -ez * (r - side); _tz[i] += ex * (r - side); _held[i] = true; moved |= r - side > Settled; }
                continue;
            }
            // Past an end of the wall: keep clear of its end point.
            var t = along < 0f ? 0f : len;
            var dx = px - ex * t; var dz = pz - ez * t;
            var d2 = dx * dx + dz * dz;
            if (d2 >= r * r || side < 0f) continue;
            var d = MathF.Sqrt(d2);
            if (d < 1e-5f) continue;
            _tx[i] += dx / d * (r - d); _tz[i] += dz / d * (r - d);
            _held[i] = true;
            moved |= r - d > Settled;
        }
        return moved;
    }

    // A capsule against one wall (from wa along the unit (ex, ez) for len): along the wall's stretch
    // the deepest point of its segment (an end, or where it leaves the stretch) is kept a radius in
    // front of the wall; past either end of the wall, the segment's point closest to that end point is
    // kept a radius from it.
    private bool KeepCapsuleOffWall(int i, Vector3 wa, float ex, float ez, float len, float hx, float hz, float r)
    {
        var px = _tx[i] - wa.X; var pz = _tz[i] - wa.Z;
        var along = px * ex + pz * ez;
        var side = ex * pz - ez * px;
        // Along and side of the segment's points move linearly with its parameter s in [-1, 1].
        var dAlong = hx * ex + hz * ez;
        var dSide = ex * hz - ez * hx;
        var lo = -1f; var hi = 1f;
        if (MathF.Abs(dAlong) > 1e-6f)
        {
            var s0 = (0f - along) / dAlong; var s1 = (len - along) / dAlong;
            if (s0 > s1) (s0, s1) = (s1, s0);
            lo = MathF.Max(lo, s0); hi = MathF.Min(hi, s1);
        }
        else if (along < 0f || along > len) hi = lo - 1f;
        var moved = false;
        if (lo <= hi)
        {
            var deepest = MathF.Min(side + dSide * lo, side + dSide * hi);
            if (deepest < r)
            {
                _tx[i] += -ez * (r - deepest); _tz[i] += ex * (r - deepest);
                _held[i] = true;
                moved |= r - deepest > Settled;
                px = _tx[i] - wa.X; pz = _tz[i] - wa.Z;
                along = px * ex + pz * ez;
                side = ex * pz - ez * px;
            }
        }
        for (var end = 0; end < 2; end++)
        {
            var t = end == 0 ? 0f : len;
            var s = Segments.ClosestTo(px, pz, hx, hz, ex * t, ez * t);
            var qa = along + dAlong * s;
            if (end == 0 ? qa >= 0f : qa <= len) continue;
            if (side + dSide * s < 0f) continue;
            var dx = px + hx * s - ex * t; var dz = pz + hz * s - ez * t;
            var d2 = dx * dx + dz * dz;
            if (d2 >= r * r) continue;
            var d = MathF.Sqrt(d2);
            if (d < 1e-5f) continue;
            _tx[i] += dx / d * (r - d); _tz[i] += dz / d * (r - d);
            px = _tx[i] - wa.X; pz = _tz[i] - wa.Z;
            along = px * ex + pz * ez;
            side = ex * pz - ez * px;
            _held[i] = true;
            moved |= r - d > Settled;
        }
        return moved;
    }

    // A capsule turns towards its steered velocity now, as a disc does in Finish, so that its body is parted where it will stand.
    private void Turn(int i, float dt)
    {
        var a = _act[i];
        _turned[i] = false;
        if (a.Length <= 0f || !a.UpdatePosition || !a.UpdateRotation) return;
        var f = new Vector3(_vx[i], 0f, _vz[i]);
        if (f.LengthSquared() <= 0.01f) return;
        var t = a.Transform;
        _turn[i] = MathUtil.RotateTowards(t.Rotation, MathUtil.LookRotation(f), a.AngularSpeed * dt);
        _turned[i] = true;
        var fw = Vector3.Transform(Vector3.UnitZ, _turn[i]);
        var l = MathF.Sqrt(fw.X * fw.X + fw.Z * fw.Z);
        if (l < 1e-4f) return;
        _hx[i] = fw.X / l * 0.5f * a.Length; _hz[i] = fw.Z / l * 0.5f * a.Length;
    }

    private void Finish(int i, float dt)
    {
        var a = _act[i];
        var old = a.Pos;
        if ((_tx[i] - old.X) * (_tx[i] - old.X) + (_tz[i] - old.Z) * (_tz[i] - old.Z) < 1e-12f)
        {
            a.Vel = Vector3.Zero;
            // A capsule turning on the spot stands as its body was parted.
            if (_capsules && _turned[i]) { a.Transform.Rotation = _turn[i]; a.WrittenVersion = a.Transform.Version; }
            return;
        }
        MoveAlongSurface(a, _tx[i], _tz[i]);
        // The steered velocity carries over to the next frame, not the pushes; only a wall that
        // held the agent back cuts it down to what it really moved.
        var inv = 1f / dt;
        var moved = (a.Pos - old) * inv;
        var vx = _vx[i]; var vz = _vz[i];
        var want = (_tx[i] - old.X) * (_tx[i] - old.X) + (_tz[i] - old.Z) * (_tz[i] - old.Z);
        var got = (a.Pos.X - old.X) * (a.Pos.X - old.X) + (a.Pos.Z - old.Z) * (a.Pos.Z - old.Z);
        if (got < want * 0.81f)
        {
            var ml = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
            var cap = MathF.Sqrt(vx * vx + vz * vz);
            a.Vel = ml > cap && ml > 0f ? moved * (cap / ml) : moved;
        }
        else a.Vel = new Vector3(vx, moved.Y, vz);
        if (!a.UpdatePosition) return;
        var t = a.Transform;
        var f = new Vector3(_vx[i], 0f, _vz[i]);
        if (a.UpdateRotation && f.LengthSquared() > 0.01f)
        {
            var turned = _capsules && _turned[i] ? _turn[i] : MathUtil.RotateTowards(t.Rotation, MathUtil.LookRotation(f), a.AngularSpeed * dt);
            // One change for both, so the agent's subtree is marked moved once.
            t.SetPositionAndRotation(a.Pos, turned);
            a.WrittenVersion = t.Version;
        }
        else Write(a);
    }

    private static void Write(NavMeshAgent a)
    {
        if (!a.UpdatePosition) return;
        var t = a.Transform;
        // An agent at rest leaves its node (and everything under it) untouched.
        if (t.Position != a.Pos) t.Position = a.Pos;
        // Stored even when nothing was written, so that Gather does not take the present version
        // for a move by other code.
        a.WrittenVersion = t.Version;
    }

    // Walks from the agent's position towards (tx, tz) polygon by polygon, sliding along walls.
    private void MoveAlongSurface(NavMeshAgent a, float tx, float tz)
    {
        var m = Mesh;
        var cur = a.Poly;
        var px = a.Pos.X; var pz = a.Pos.Z;
        // Each crossing or wall contact uses one round; what is left of the move after 16 is
        // dropped.
        for (var iter = 0; iter < 16; iter++)
        {
            var dx = tx - px; var dz = tz - pz;
            if (dx * dx + dz * dz < 1e-12f) break;
            var s = m.VertStart[cur]; var e = m.VertStart[cur + 1];
            var tExit = 1f;
            var exit = -1;
            // Starting with the last vertex makes the closing edge the first one tested.
            var va = m.Verts[e - 1];
            for (var v = s; v < e; v++)
            {
                var vb = m.Verts[v];
                var ex = vb.X - va.X; var ez = vb.Z - va.Z;
                // Negative when the move heads out through this edge. In a convex polygon the
                // smallest crossing fraction among such edges is where the move leaves it.
                var den = ex * dz - ez * dx;
                if (den < 0f)
                {
                    var num = ex * (pz - va.Z) - ez * (px - va.X);
                    var t = -num / den;
                    // An edge is numbered by its first vertex, so the closing edge of a square,
                    // tested first, is number 3.
                    if (t < tExit) { tExit = t; exit = v == s ? e - 1 - s : v - s - 1; }
                }
                va = vb;
            }
            if (exit < 0) { px = tx; pz = tz; break; }
            // An agent a hair outside its polygon gets a negative fraction, which would move it
            // backwards.
            if (tExit < 0f) tExit = 0f;
            var hx = px + dx * tExit; var hz = pz + dz * tExit;
            var next = -1;
            for (var l = m.LinkStart[cur]; l < m.LinkStart[cur + 1]; l++)
            {
                if (m.LinkEdge[l] != exit) continue;
                var L = m.LinkLeft[l]; var R = m.LinkRight[l];
                var lx = L.X - R.X; var lz = L.Z - R.Z;
                var len2 = lx * lx + lz * lz;
                // An edge may carry several links, each over a part of it, so the crossing point
                // must lie on this one: 0 is its right end and 1 its left, with a little slack for
                // rounding.
                var proj = ((hx - R.X) * lx + (hz - R.Z) * lz) / len2;
                if (proj >= -1e-3f && proj <= 1f + 1e-3f) { next = m.LinkTo[l]; break; }
            }
            px = hx; pz = hz;
            if (next >= 0)
            {
                cur = next;
                EnterPoly(a, next);
                continue;
            }
            // A wall: keep the part of the move that runs along it.
            var ia = s + exit;
            var ib = exit + 1 < e - s ? ia + 1 : s;
            var ux = m.Verts[ib].X - m.Verts[ia].X; var uz = m.Verts[ib].Z - m.Verts[ia].Z;
            var ul = MathF.Sqrt(ux * ux + uz * uz);
            ux /= ul; uz /= ul;
            // The part of the remaining move that runs along the wall: for a wall along x, a
            // remainder of (3, -4) keeps a length of 3.
            var along = (tx - hx) * ux + (tz - hz) * uz;
            tx = hx + ux * along - uz * 1e-4f;
            tz = hz + uz * along + ux * 1e-4f;
            // Position and target are both moved 0.0001 into the polygon, so the next round does
            // not start on the wall and hit it again.
            px -= uz * 1e-4f; pz += ux * 1e-4f;
        }
        a.Poly = cur;
        a.Pos = new Vector3(px, m.HeightAt(cur, px, pz), pz);
    }
}
