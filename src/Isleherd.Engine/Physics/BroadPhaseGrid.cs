using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>
/// A uniform grid on the XZ plane that lists pairs of volumes whose cells meet, or the volumes whose
/// cells meet one box. Cells are hashed into buckets; a pair that shares several cells is reported
/// only from the first cell of the overlap of their cell ranges. Volumes spanning very many cells are
/// kept aside and paired with everything. Buffers grow to the largest scene seen and are then reused.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerVolume = 256;

    private struct Entry
    {
        public int Index, Cx, Cz;
    }

    private int[] _x0 = new int[64], _z0 = new int[64], _x1 = new int[64], _z1 = new int[64];
    private bool[] _isLarge = new bool[64];
    private int[] _bucketStart = new int[1025];
    private int[] _cursor = new int[1024];
    private Entry[] _entries = new Entry[256];
    private int[] _large = new int[16];
    private int _largeCount, _count, _buckets, _mask;
    private int _gx0, _gz0, _gx1, _gz1, _width;
    private bool _dense;
    private float _cellSize = 4f;

    /// <summary>Side of a grid cell in metres; about twice the size of the common small volume works well.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = MathF.Max(0.01f, value);
    }

    /// <summary>Sorts the volumes with these bounds into the grid.</summary>
    public void Build(ReadOnlySpan<Vector3> mins, ReadOnlySpan<Vector3> maxs)
    {
        var n = mins.Length;
        _count = n;
        if (_x0.Length < n)
        {
            var size = Math.Max(n, _x0.Length * 2);
            _x0 = new int[size]; _z0 = new int[size]; _x1 = new int[size]; _z1 = new int[size];
            _isLarge = new bool[size];
        }
        var inv = 1f / _cellSize;
        var total = 0;
        _largeCount = 0;
        _gx0 = _gz0 = int.MaxValue;
        _gx1 = _gz1 = int.MinValue;
        for (var i = 0; i < n; i++)
        {
            int x0 = Cell(mins[i].X * inv), z0 = Cell(mins[i].Z * inv), x1 = Cell(maxs[i].X * inv), z1 = Cell(maxs[i].Z * inv);
            _x0[i] = x0; _z0[i] = z0; _x1[i] = x1; _z1[i] = z1;
            var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            _isLarge[i] = cells > MaxCellsPerVolume;
            if (_isLarge[i])
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
            }
            else
            {
                total += (int)cells;
                if (x0 < _gx0) _gx0 = x0;
                if (z0 < _gz0) _gz0 = z0;
                if (x1 > _gx1) _gx1 = x1;
                if (z1 > _gz1) _gz1 = z1;
            }
        }

        // A dense grid over the occupied cells when it is compact enough; hashed buckets otherwise.
        long area = (long)(_gx1 - _gx0 + 1) * (_gz1 - _gz0 + 1);
        _dense = total > 0 && area <= Math.Max(4096, 2L * total);
        int buckets;
        if (_dense)
        {
            _width = _gx1 - _gx0 + 1;
            buckets = (int)area;
        }
        else
        {
            buckets = 1024;
            while (buckets < total) buckets <<= 1;
            _mask = buckets - 1;
        }
        if (_bucketStart.Length < buckets + 1) { _bucketStart = new int[buckets + 1]; _cursor = new int[buckets]; }
        _buckets = buckets;
        Array.Clear(_bucketStart, 0, buckets + 1);
        if (_entries.Length < total) _entries = new Entry[Math.Max(total, _entries.Length * 2)];

        for (var i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            for (var x = _x0[i]; x <= _x1[i]; x++)
                for (var z = _z0[i]; z <= _z1[i]; z++)
                    _bucketStart[Hash(x, z) + 1]++;
        }
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _cursor[b] = _bucketStart[b];
        }
        for (var i = 0; i < n; i++)
        {
            if (_isLarge[i]) continue;
            for (var x = _x0[i]; x <= _x1[i]; x++)
                for (var z = _z0[i]; z <= _z1[i]; z++)
                    _entries[_cursor[Hash(x, z)]++] = new Entry { Index = i, Cx = x, Cz = z };
        }
    }

    /// <summary>Visits each candidate pair of the last build once, lower index first.</summary>
    public void FindPairs<T>(ref T visitor) where T : struct, IPairVisitor
    {
        var entries = _entries;
        for (var b = 0; b < _buckets; b++)
        {
            int s = _bucketStart[b], e = _bucketStart[b + 1];
            for (var i = s; i < e; i++)
            {
                var ei = entries[i];
                for (var j = i + 1; j < e; j++)
                {
                    var ej = entries[j];
                    if (ej.Cx != ei.Cx || ej.Cz != ei.Cz) continue;
                    int a = ei.Index, c = ej.Index;
                    if (Math.Max(_x0[a], _x0[c]) != ei.Cx || Math.Max(_z0[a], _z0[c]) != ei.Cz) continue;
                    if (a < c) visitor.Visit(a, c); else visitor.Visit(c, a);
                }
            }
        }
        for (var k = 0; k < _largeCount; k++)
        {
            var l = _large[k];
            for (var o = 0; o < _count; o++)
            {
                if (o == l || (_isLarge[o] && o < l)) continue;
                if (o < l) visitor.Visit(o, l); else visitor.Visit(l, o);
            }
        }
    }

    /// <summary>Visits once each volume of the last build whose cells meet the cells of these bounds (every volume for a query spanning very many cells).</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IQueryVisitor
    {
        if (_count == 0) return;
        var inv = 1f / _cellSize;
        int x0 = Cell(min.X * inv), z0 = Cell(min.Z * inv), x1 = Cell(max.X * inv), z1 = Cell(max.Z * inv);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerVolume)
        {
            for (var i = 0; i < _count; i++) visitor.Visit(i);
            return;
        }
        // Only the occupied cells can hold anything.
        int cx0 = Math.Max(x0, _gx0), cz0 = Math.Max(z0, _gz0), cx1 = Math.Min(x1, _gx1), cz1 = Math.Min(z1, _gz1);
        var entries = _entries;
        for (var x = cx0; x <= cx1; x++)
            for (var z = cz0; z <= cz1; z++)
            {
                var b = Hash(x, z);
                for (int i = _bucketStart[b], e = _bucketStart[b + 1]; i < e; i++)
                {
                    var en = entries[i];
                    if (en.Cx != x || en.Cz != z) continue;
                    if (Math.Max(_x0[en.Index], x0) != x || Math.Max(_z0[en.Index], z0) != z) continue;
                    visitor.Visit(en.Index);
                }
            }
        for (var k = 0; k < _largeCount; k++) visitor.Visit(_large[k]);
    }

    private static int Cell(float v) => float.IsNaN(v) ? 0 : (int)MathF.Floor(Math.Clamp(v, -1e8f, 1e8f));

    private int Hash(int x, int z)
        => _dense ? (x - _gx0) + (z - _gz0) * _width : (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;
}

/// <summary>Receives the candidate pairs of a broad-phase pass.</summary>
internal interface IPairVisitor
{
    void Visit(int a, int b);
}

/// <summary>Receives the candidates of a broad-phase query.</summary>
internal interface IQueryVisitor
{
    void Visit(int index);
}
