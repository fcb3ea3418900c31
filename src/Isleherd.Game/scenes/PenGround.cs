using System.Numerics;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Cuts the barn pen's fence out of the farm's walkable ground, so that cows walk into and out of the
/// pen through its gate only: the ground of a tile under the fence becomes the pieces of it inside the
/// pen and outside it, with a strip the fence's width between them that belongs to neither, and one
/// piece of ground through the gate joins the two. All in the farm's local ground plane (x, z).
/// </summary>
public static class PenGround
{
    /// <summary>Half the fence's width: the strip of the fence that no cow stands on.</summary>
    public const float FenceHalfWidth = 0.12f;

    /// <summary>
    /// The convex pieces of <paramref name="tile"/> (its outline, farm-local) that stay walkable around a
    /// pen centred on <paramref name="centre"/> of <paramref name="size"/>; the tile itself when the fence misses it.
    /// </summary>
    public static List<Vector2[]> Pieces(Vector2[] tile, Vector2 centre, Vector2 size)
    {
        var g = FenceHalfWidth;
        float x0 = centre.X - size.X / 2, x1 = centre.X + size.X / 2, z0 = centre.Y - size.Y / 2, z1 = centre.Y + size.Y / 2;
        var pieces = new List<Vector2[]>();
        // Left of, right of, below and above the fence, then the pen's inside.
        Add(pieces, tile, (-1, 0, -(x0 - g)));
        Add(pieces, tile, (1, 0, x1 + g));
        Add(pieces, tile, (1, 0, x0 - g), (-1, 0, -(x1 + g)), (0, -1, -(z0 - g)));
        Add(pieces, tile, (1, 0, x0 - g), (-1, 0, -(x1 + g)), (0, 1, z1 + g));
        Add(pieces, tile, (1, 0, x0 + g), (-1, 0, -(x1 - g)), (0, 1, z0 + g), (0, -1, -(z1 - g)));
        return pieces;
    }

    /// <summary>The ground through the gate: across the fence's strip on the pen's +x side, over the middle third.</summary>
    public static Vector2[] Gate(Vector2 centre, Vector2 size)
    {
        var g = FenceHalfWidth;
        var x = centre.X + size.X / 2;
        var h = size.Y / 6;
        return [new(x - g, centre.Y - h), new(x + g, centre.Y - h), new(x + g, centre.Y + h), new(x - g, centre.Y + h)];
    }

    /// <summary>Whether the fence (with its strip) comes near the tile at all.</summary>
    public static bool Touches(Vector2[] tile, Vector2 centre, Vector2 size)
    {
        var g = FenceHalfWidth;
        float x0 = centre.X - size.X / 2 - g, x1 = centre.X + size.X / 2 + g, z0 = centre.Y - size.Y / 2 - g, z1 = centre.Y + size.Y / 2 + g;
        float tx0 = tile.Min(p => p.X), tx1 = tile.Max(p => p.X), tz0 = tile.Min(p => p.Y), tz1 = tile.Max(p => p.Y);
        return tx0 < x1 && tx1 > x0 && tz0 < z1 && tz1 > z0;
    }

    // Keeps the part of the polygon where a x + b z >= c for every half-plane given.
    private static void Add(List<Vector2[]> pieces, Vector2[] polygon, params (float A, float B, float C)[] halfPlanes)
    {
        var poly = polygon.ToList();
        foreach (var (a, b, c) in halfPlanes)
        {
            var kept = new List<Vector2>();
            for (var i = 0; i < poly.Count; i++)
            {
                var p = poly[i];
                var q = poly[(i + 1) % poly.Count];
                var sp = a * p.X + b * p.Y - c;
                var sq = a * q.X + b * q.Y - c;
                if (sp >= 0) kept.Add(p);
                if ((sp >= 0) != (sq >= 0)) kept.Add(Vector2.Lerp(p, q, sp / (sp - sq)));
            }
            poly = kept;
            if (poly.Count < 3) return;
        }
        // A sliver thinner than a few centimetres is no ground to stand on.
        var area = 0f;
        for (var i = 0; i < poly.Count; i++) area += poly[i].X * poly[(i + 1) % poly.Count].Y - poly[(i + 1) % poly.Count].X * poly[i].Y;
        if (MathF.Abs(area) / 2 < 0.01f) return;
        pieces.Add(poly.ToArray());
    }
}
