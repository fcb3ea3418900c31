using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Points on the ground (x, z) sorted into square cells at least as wide as a reach, so that the points within
/// that reach of a place are looked for in the nine cells around it instead of among all of them. It only
/// narrows the search: callers still measure each point it gives, in ascending index order.
/// </summary>
internal sealed class PointGrid
{
    private int[] _cellStart = new int[64];
    private int[] _items = new int[64];
    private float _minX, _minZ, _cell;
    private int _width, _height;

    /// <summary>Sorts <paramref name="points"/> into cells for looking within <paramref name="reach"/> of a place.</summary>
    public void Build(IReadOnlyList<Vector3> points, float reach)
    {
        // A little wider than the reach: a point measured within it is never two cells away, roundings included.
        _cell = reach * 1.01f + 0.01f;
        if (points.Count == 0) { _width = _height = 0; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        _minX = minX;
        _minZ = minZ;
        _width = (int)((maxX - minX) / _cell) + 1;
        _height = (int)((maxZ - minZ) / _cell) + 1;
        var cells = _width * _height;
        if (_cellStart.Length < cells + 1) _cellStart = new int[(cells + 1) * 2];
        if (_items.Length < points.Count) _items = new int[points.Count * 2];
        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < points.Count; i++) _cellStart[CellOf(points[i]) + 1]++;
        for (var c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        // Filled in ascending index order, so each cell lists its points in ascending order.
        for (var i = 0; i < points.Count; i++) _items[_cellStart[CellOf(points[i])]++] = i;
        for (var c = cells; c > 0; c--) _cellStart[c] = _cellStart[c - 1];
        _cellStart[0] = 0;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the index of every point that may be within the reach of <paramref name="at"/>, ascending.</summary>
    public void Near(Vector3 at, List<int> into)
    {
        into.Clear();
        if (_width == 0) return;
        var cx = (int)MathF.Floor((at.X - _minX) / _cell);
        var cz = (int)MathF.Floor((at.Z - _minZ) / _cell);
        for (var z = Math.Max(0, cz - 1); z <= Math.Min(_height - 1, cz + 1); z++)
            for (var x = Math.Max(0, cx - 1); x <= Math.Min(_width - 1, cx + 1); x++)
            {
                var c = z * _width + x;
                for (var k = _cellStart[c]; k < _cellStart[c + 1]; k++) into.Add(_items[k]);
            }
        into.Sort();
    }

    private int CellOf(Vector3 p)
        => Math.Min(_height - 1, (int)((p.Z - _minZ) / _cell)) * _width + Math.Min(_width - 1, (int)((p.X - _minX) / _cell));
}
