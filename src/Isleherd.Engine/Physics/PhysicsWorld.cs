using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>
/// The volumes of one scene and their contacts. On each fixed step it finds every overlapping pair
/// in which at least one volume is a trigger (trigger with trigger, and trigger with solid; two
/// solids never report), compares with the previous step and sends enter, stay and exit to the
/// <see cref="ITriggerHandler"/> components on both volumes' objects.
/// <para>
/// Rules the game relies on: a volume that is disabled, or whose object is deactivated, while it
/// overlaps sends no exit; when it is enabled again inside a volume that is a new enter. Volumes on
/// the same object never contact each other, but each of them has its own contacts with others.
/// Layer changes and moves take effect on the next step. Events of one step are collected before
/// any is sent: exits first, then enters, then stays, each in the order the volumes registered
/// (older first). An event is not delivered, or no longer delivered, once a handler has switched
/// off one of its two volumes; handlers that are not active and enabled at that moment are skipped.
/// </para>
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    /// <summary>The layer mask that selects every layer.</summary>
    public const int AllLayers = -1;

    private readonly uint[] _matrix = new uint[32];
    private readonly List<Collider?> _colliders = new();
    private readonly BroadPhaseGrid _grid = new();
    private int _holes;
    private int _nextContactId = 1;
    private WorldShape[] _shapes = new WorldShape[64];
    private Vector3[] _mins = new Vector3[64], _maxs = new Vector3[64];
    private GameObject[] _owners = new GameObject[64];
    private uint[] _meets = new uint[64], _bits = new uint[64];
    private bool[] _triggers = new bool[64];
    // Pairs found this step (unsorted), their order by key, last step's sorted set and the one being built.
    private ContactPair[] _found = new ContactPair[64], _previous = new ContactPair[64], _next = new ContactPair[64];
    private long[] _keys = new long[64];
    private int[] _order = new int[64];
    private ContactPair[] _exits = new ContactPair[16], _enters = new ContactPair[16];
    // Where this step's stays stand in the contact set (after the swap, in _previous): read there, not copied.
    private int[] _stayAt = new int[64];
    private int _foundCount, _previousCount, _nextCount, _exitCount, _enterCount, _stayCount;

    public PhysicsWorld() => Array.Fill(_matrix, uint.MaxValue);

    /// <summary>Side of a broad-phase cell in metres (default 4).</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            _grid.CellSize = _stillTriggers.CellSize = _stillSolids.CellSize = value;
            _rebuildAll = true;
        }
    }

    /// <summary>Volumes taking part now.</summary>
    public int ColliderCount => _colliders.Count - _holes;

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => _previousCount;

    // ---- Layers ---------------------------------------------------------------------------

    /// <summary>Whether volumes on layers <paramref name="a"/> and <paramref name="b"/> (0..31) meet; all pairs do by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide) { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        else { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
        _rebuildAll = true;
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_matrix[a] & (1u << b)) != 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> meets.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)_matrix[layer];
    }

    /// <summary>A mask with just these layers set.</summary>
    public static int MaskOf(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers) { CheckLayer(l); m |= 1 << l; }
        return m;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    // Layers outside 0..31 are read modulo 32 rather than failing in the middle of a step.
    private static int LayerOf(Collider c) => c.GameObject.Layer & 31;

    internal bool Meet(Collider a, Collider b) => (_matrix[LayerOf(a)] & (1u << LayerOf(b))) != 0;

    // ---- Registration ---------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        c.ContactId = _nextContactId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        c.InStillGrid = false;
        c.SeenLayer = -1;
        if (c.Slot < 0) return;
        _colliders[c.Slot] = null;
        _holes++;
        c.Slot = -1;
        c.ContactId = 0;
    }

    // Closes the holes that unregistered volumes left, moving each volume's packed copy with it.
    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _colliders.Count; r++)
        {
            var c = _colliders[r];
            if (c == null) continue;
            c.Slot = w;
            _colliders[w] = c;
            if (r != w && r < _shapes.Length)
            {
                _shapes[w] = _shapes[r]; _mins[w] = _mins[r]; _maxs[w] = _maxs[r]; _owners[w] = _owners[r];
                _meets[w] = _meets[r]; _bits[w] = _bits[r]; _triggers[w] = _triggers[r];
            }
            w++;
        }
        _colliders.RemoveRange(w, _colliders.Count - w);
        _holes = 0;
        if (w < _owners.Length) Array.Clear(_owners, w, _owners.Length - w);
    }

    // ---- The step -------------------------------------------------------------------------

    // How many steps a volume stands still before it joins the grid of still volumes: long enough that
    // a cow pausing between two steps of its walk does not rebuild that grid.
    private const int StillStepsToSettle = 25;

    private readonly BroadPhaseGrid _stillTriggers = new(), _stillSolids = new();
    private readonly List<Collider> _stillTriggerList = new(), _stillSolidList = new();
    private Vector3[] _stillMins = new Vector3[64], _stillMaxs = new Vector3[64];
    private int[] _moved = new int[64], _loose = new int[64];
    private bool[] _isMoved = new bool[64];
    private Vector3[] _looseMins = new Vector3[64], _looseMaxs = new Vector3[64];
    private int _movedCount, _looseCount;
    private bool _rebuildAll = true;

    public override void FixedStep(float dt) => Step();

    /// <summary>Finds this step's contacts and dispatches them (the frame loop calls it on each fixed step).</summary>
    /// <remarks>
    /// Only a pair with a volume that moved (or switched, or changed its layer or settings) since the last
    /// step is tested again; a pair of two volumes that both stood still keeps last step's answer. Volumes
    /// that have stood still a while sit in a grid built only when one joins it; the others go into a small
    /// grid of their own each step, and each volume that moved asks the still grid for its neighbours.
    /// </remarks>
    public void Step()
    {
        Compact();
        var n = _colliders.Count;
        if (_shapes.Length < n)
        {
            var size = Math.Max(n, _shapes.Length * 2);
            _shapes = new WorldShape[size]; _mins = new Vector3[size]; _maxs = new Vector3[size];
            _owners = new GameObject[size]; _meets = new uint[size]; _bits = new uint[size]; _triggers = new bool[size];
            _isMoved = new bool[size]; _moved = new int[size]; _loose = new int[size];
            _looseMins = new Vector3[size]; _looseMaxs = new Vector3[size];
            _rebuildAll = true;
        }
        var rebuildAll = _rebuildAll;
        _rebuildAll = false;
        var settle = false;
        _movedCount = _looseCount = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders[i]!;
            var go = c.GameObject;
            int version = c.Transform.Version, settings = c.SettingsVersion, layer = go.Layer & 31;
            var moved = rebuildAll || version != c.SeenTransformVersion || settings != c.SeenSettingsVersion || layer != c.SeenLayer;
            _isMoved[i] = moved;
            if (moved)
            {
                // The pair tests read these packed copies rather than chase each volume's object and transform.
                ref readonly var s = ref c.Shape;
                _shapes[i] = s;
                _mins[i] = s.Min;
                _maxs[i] = s.Max;
                _owners[i] = go;
                _meets[i] = _matrix[layer];
                _bits[i] = 1u << layer;
                _triggers[i] = c.IsTrigger;
                c.SeenTransformVersion = version;
                c.SeenSettingsVersion = settings;
                c.SeenLayer = layer;
                c.StillSteps = 0;
                c.InStillGrid = false;
                _moved[_movedCount++] = i;
            }
            else if (!c.InStillGrid && ++c.StillSteps >= StillStepsToSettle) settle = true;
        }
        if (settle || rebuildAll) BuildStillGrids();
        for (var i = 0; i < n; i++)
        {
            if (_colliders[i]!.InStillGrid) continue;
            _looseMins[_looseCount] = _mins[i];
            _looseMaxs[_looseCount] = _maxs[i];
            _loose[_looseCount++] = i;
        }

        // When most volumes moved, testing every pair in one grid is cheaper than keeping the rest apart.
        var everything = _movedCount * 2 > n;
        // Pairs of two volumes that stood still are as they were; the new ones follow, in key order.
        var carried = 0;
        if (!everything)
            for (var k = 0; k < _previousCount; k++)
            {
                ref readonly var pair = ref _previous[k];
                if (!pair.IsLive || _isMoved[pair.A.Slot] || _isMoved[pair.B.Slot]) continue;
                AddIndex(ref _carriedAt, ref carried, k);
            }
        _foundCount = 0;
        if (everything)
        {
            _grid.Build(_mins.AsSpan(0, n), _maxs.AsSpan(0, n));
            var all = new AllPairs(this);
            _grid.FindPairs(ref all);
        }
        else if (_movedCount > 0)
        {
            _grid.Build(_looseMins.AsSpan(0, _looseCount), _looseMaxs.AsSpan(0, _looseCount));
            var loose = new LoosePairs(this);
            _grid.FindPairs(ref loose);
            for (var m = 0; m < _movedCount; m++)
            {
                var i = _moved[m];
                var solids = new StillNeighbours(this, i, _stillSolidList);
                var triggers = new StillNeighbours(this, i, _stillTriggerList);
                _stillTriggers.Query(_mins[i], _maxs[i], ref triggers);
                if (_triggers[i]) _stillSolids.Query(_mins[i], _maxs[i], ref solids);
            }
        }
        if (_keys.Length < _foundCount) { _keys = new long[_foundCount * 2]; _order = new int[_foundCount * 2]; }
        for (var k = 0; k < _foundCount; k++) { _keys[k] = _found[k].Key; _order[k] = k; }
        _keys.AsSpan(0, _foundCount).Sort(_order.AsSpan(0, _foundCount));

        _exitCount = _enterCount = _stayCount = 0;
        _nextCount = 0;
        int p = 0, q = 0, r = 0;
        while (p < _previousCount || q < _foundCount || r < carried)
        {
            // This step's next pair: the lower key of the next carried one and the next new one.
            var fromNew = r >= carried || (q < _foundCount && _keys[q] < _previous[_carriedAt[r]].Key);
            var hasNext = q < _foundCount || r < carried;
            var key = hasNext ? (fromNew ? _keys[q] : _previous[_carriedAt[r]].Key) : long.MaxValue;
            if (p < _previousCount && _previous[p].Key < key)
            {
                // Gone since last step; a pair whose volume was switched off in between ends silently.
                if (_previous[p].IsLive) Add(ref _exits, ref _exitCount, _previous[p]);
                p++;
                continue;
            }
            ref readonly var pair = ref fromNew ? ref _found[_order[q]] : ref _previous[_carriedAt[r]];
            if (p >= _previousCount || key < _previous[p].Key) Add(ref _enters, ref _enterCount, pair);
            else
            {
                AddIndex(ref _stayAt, ref _stayCount, _nextCount);
                p++;
            }
            Add(ref _next, ref _nextCount, pair);
            if (fromNew) q++; else r++;
        }
        var stale = _previousCount;
        (_previous, _next) = (_next, _previous);
        _previousCount = _nextCount;
        Array.Clear(_next, 0, stale);
        Array.Clear(_found, 0, _foundCount);

        Dispatch(ContactKind.Exit, _exits, _exitCount);
        Dispatch(ContactKind.Enter, _enters, _enterCount);
        DispatchStays();
    }

    // Last step's pairs that carry over, by their place in it.
    private int[] _carriedAt = new int[64];

    private static void AddIndex(ref int[] array, ref int count, int index)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = index;
    }

    // The stays, read where they stand in this step's contact set; a pair neither of whose volumes has a
    // handler that does something on a stay is passed over (what is asked is what sending would read).
    private void DispatchStays()
    {
        for (var i = 0; i < _stayCount; i++)
        {
            ref readonly var e = ref _previous[_stayAt[i]];
            Collider a = e.A, b = e.B;
            if (a.StayHandlers.Length == 0 && b.StayHandlers.Length == 0) continue;
            Send(ContactKind.Stay, a, b, e);
            Send(ContactKind.Stay, b, a, e);
        }
    }

    // Volumes that have stood still long enough, triggers and solids apart, so that a moving solid asks
    // only the triggers (two solids never report).
    private void BuildStillGrids()
    {
        _stillTriggerList.Clear();
        _stillSolidList.Clear();
        foreach (var c in _colliders)
        {
            var still = c!.StillSteps >= StillStepsToSettle;
            c.InStillGrid = still;
            if (still) (c.IsTrigger ? _stillTriggerList : _stillSolidList).Add(c);
        }
        Build(_stillTriggers, _stillTriggerList);
        Build(_stillSolids, _stillSolidList);
    }

    private void Build(BroadPhaseGrid grid, List<Collider> list)
    {
        if (_stillMins.Length < list.Count) { _stillMins = new Vector3[list.Count * 2]; _stillMaxs = new Vector3[list.Count * 2]; }
        for (var k = 0; k < list.Count; k++) { _stillMins[k] = _mins[list[k].Slot]; _stillMaxs[k] = _maxs[list[k].Slot]; }
        grid.Build(_stillMins.AsSpan(0, list.Count), _stillMaxs.AsSpan(0, list.Count));
    }

    private void TestPair(int a, int b)
    {
        if (!_triggers[a] && !_triggers[b]) return;
        if ((_meets[a] & _bits[b]) == 0) return;
        Vector3 minA = _mins[a], maxA = _maxs[a], minB = _mins[b], maxB = _maxs[b];
        if (minA.X > maxB.X || minB.X > maxA.X || minA.Z > maxB.Z || minB.Z > maxA.Z || minA.Y > maxB.Y || minB.Y > maxA.Y) return;
        if (_owners[a] == _owners[b] || !ShapeMath.Overlaps(_shapes[a], _shapes[b])) return;
        Add(ref _found, ref _foundCount, new ContactPair(_colliders[a]!, _colliders[b]!));
    }

    private static void Add(ref ContactPair[] array, ref int count, in ContactPair pair)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = pair;
    }

    // Every pair of every volume, as on a step where most of them moved.
    private struct AllPairs : IPairVisitor
    {
        private readonly PhysicsWorld _world;
        public AllPairs(PhysicsWorld world) => _world = world;
        public void Visit(int a, int b) => _world.TestPair(a, b);
    }

    // Pairs among the volumes outside the still grid in which at least one moved.
    private struct LoosePairs : IPairVisitor
    {
        private readonly PhysicsWorld _world;
        public LoosePairs(PhysicsWorld world) => _world = world;

        public void Visit(int a, int b)
        {
            var w = _world;
            int i = w._loose[a], j = w._loose[b];
            if (w._isMoved[i] || w._isMoved[j]) w.TestPair(i, j);
        }
    }

    // A moved volume with each still one near it.
    private struct StillNeighbours : IQueryVisitor
    {
        private readonly PhysicsWorld _world;
        private readonly int _moved;
        private readonly List<Collider> _still;

        public StillNeighbours(PhysicsWorld world, int moved, List<Collider> still)
        {
            _world = world;
            _moved = moved;
            _still = still;
        }

        public void Visit(int index)
        {
            // A volume that left the grid since it was built (it moved, or was switched off) is not still.
            var c = _still[index];
            if (c.InStillGrid && c.Slot >= 0) _world.TestPair(_moved, c.Slot);
        }
    }

    private static void Dispatch(ContactKind kind, ContactPair[] events, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var e = events[i];
            Send(kind, e.A, e.B, e);
            Send(kind, e.B, e.A, e);
        }
        Array.Clear(events, 0, count);
    }

    private static void Send(ContactKind kind, Collider self, Collider other, in ContactPair pair)
    {
        // Most handlers leave a stay alone: skipping those changes nothing that happens.
        var handlers = kind == ContactKind.Stay ? self.StayHandlers : self.Handlers;
        for (var i = 0; i < handlers.Length; i++)
        {
            if (!pair.IsLive) return;
            var c = handlers[i];
            if (!c.IsActiveAndEnabled) continue;
            var h = (ITriggerHandler)c;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: h.OnTriggerEnter(other); break;
                    case ContactKind.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c} OnTrigger{kind}"); }
        }
    }

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> overlapped at the last step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        if (!a.IsRegistered || !b.IsRegistered) return false;
        var key = new ContactPair(a, b).Key;
        int lo = 0, hi = _previousCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var k = _previous[mid].Key;
            if (k == key) return _previous[mid].IsLive;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return false;
    }

    // ---- Queries --------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the volumes that overlap the ball, as they
    /// stand now, on layers of <paramref name="layerMask"/>, in registration order; returns their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
        => Overlap(WorldShape.Round(center, center, MathF.Max(0f, radius)), results, layerMask, includeTriggers);

    /// <summary>As <see cref="OverlapSphere"/>, for a box of these half sizes turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
        => Overlap(WorldShape.Box(center, rotation, Vector3.Abs(halfExtents)), results, layerMask, includeTriggers);

    private int Overlap(in WorldShape query, List<Collider> results, int layerMask, bool includeTriggers)
    {
        results.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || (!includeTriggers && c.IsTrigger) || (layerMask & (1 << LayerOf(c))) == 0) continue;
            ref readonly var s = ref c.Shape;
            if (query.BoundsOverlap(s) && ShapeMath.Overlaps(query, s)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>The nearest solid volume (triggers too when asked) that a ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || (!includeTriggers && c.IsTrigger) || (layerMask & (1 << LayerOf(c))) == 0) continue;
            ref readonly var s = ref c.Shape;
            var bounds = WorldShape.Box((s.Min + s.Max) * 0.5f, Quaternion.Identity, (s.Max - s.Min) * 0.5f);
            if (!ShapeMath.Raycast(bounds, origin, dir, best, out _, out _)) continue;
            if (!ShapeMath.Raycast(s, origin, dir, best, out var d, out var normal) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit(c, origin + dir * d, normal, d);
        }
        return found;
    }

    /// <summary>The solid volumes that a controller on <paramref name="self"/>'s layer may hit within these bounds, its own hierarchy excepted.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, Collider self, List<Collider> into)
    {
        into.Clear();
        var probe = new WorldShape { Min = min, Max = max };
        var own = self.Transform;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || c == self || c.IsTrigger || !Meet(self, c)) continue;
            if (!probe.BoundsOverlap(c.Shape) || c.Transform.IsChildOf(own)) continue;
            into.Add(c);
        }
    }

    public override void OnUnload()
    {
        foreach (var c in _colliders) if (c != null) { c.Slot = -1; c.ContactId = 0; }
        _colliders.Clear();
        _holes = 0;
        Array.Clear(_previous, 0, _previousCount);
        _previousCount = 0;
        Array.Clear(_owners);
        _stillTriggerList.Clear();
        _stillSolidList.Clear();
        _rebuildAll = true;
    }
}
