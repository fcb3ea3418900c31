using System.Numerics;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Pointy-top hexagon tiles in axial coordinates (q, r). A tile's world centre lies on the XZ plane;
/// <see cref="Size"/> is the distance from a tile's centre to each of its corners.
/// </summary>
public readonly record struct HexGrid(float Size)
{
    /// <summary>The six neighbour steps, in the order ring tiles 1..6 of an island are numbered.</summary>
    public static readonly (int Q, int R)[] Directions = [(1, 0), (1, -1), (0, -1), (-1, 0), (-1, 1), (0, 1)];

    public Vector3 Centre(int q, int r)
        => new(Size * MathF.Sqrt(3f) * (q + r / 2f), 0f, Size * 1.5f * r);

    /// <summary>Corner k (0..5) of a tile, relative to its centre; corner 0 points along +Z, then clockwise seen from above.</summary>
    public Vector3 Corner(int k)
    {
        var a = MathF.PI / 3f * k;
        return new Vector3(Size * MathF.Sin(a), 0f, Size * MathF.Cos(a));
    }

    /// <summary>Distance between the centres of two neighbouring tiles.</summary>
    public float Spacing => Size * MathF.Sqrt(3f);

    public static int Distance((int Q, int R) a, (int Q, int R) b)
    {
        int dq = a.Q - b.Q, dr = a.R - b.R;
        return Math.Max(Math.Abs(dq), Math.Max(Math.Abs(dr), Math.Abs(dq + dr)));
    }

    /// <summary>Every tile within <paramref name="radius"/> steps of <paramref name="centre"/>: the centre first, then ring by ring.</summary>
    public static List<(int Q, int R)> Cluster((int Q, int R) centre, int radius)
    {
        var tiles = new List<(int, int)> { centre };
        for (var k = 1; k <= radius; k++)
        {
            // Walk ring k: start k steps along direction 4, then k steps along each direction in turn.
            var (q, r) = (centre.Q + Directions[4].Q * k, centre.R + Directions[4].R * k);
            for (var side = 0; side < 6; side++)
                for (var step = 0; step < k; step++)
                {
                    tiles.Add((q, r));
                    q += Directions[side].Q;
                    r += Directions[side].R;
                }
        }
        return tiles;
    }

    /// <summary>An island's seven tiles: index 0 its centre, 1..6 its ring in <see cref="Directions"/> order.</summary>
    public static (int Q, int R)[] IslandTiles((int Q, int R) centre)
    {
        var tiles = new (int, int)[7];
        tiles[0] = centre;
        for (var i = 0; i < 6; i++) tiles[i + 1] = (centre.Q + Directions[i].Q, centre.R + Directions[i].R);
        return tiles;
    }
}
