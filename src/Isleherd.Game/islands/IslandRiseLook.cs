using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;

/// <summary>
/// How a bought island looks while it rises: everything standing on its ground (trees, crossings, the
/// walls' rails) grows with the tile it stands on, and every part of it is drawn as a moving part until
/// it has settled, since merged ground would show the tiles as they were when it was merged. Only
/// things with no volumes of their own are scaled, so what can be touched rises exactly as before.
/// </summary>
public static class IslandRiseLook
{
    /// <summary>
    /// Starts the look of the rise: each object on <paramref name="ground"/> (and each rail of <paramref name="walls"/>)
    /// grows from nothing with the tile nearest to it, tile i waiting i × <paramref name="stagger"/>.
    /// Returns the parts drawn as moving parts until <see cref="Settle"/>.
    /// </summary>
    public static List<MeshRenderer> Begin(GameObject ground, IReadOnlyList<Transform> tiles, IEnumerable<WallController> walls, float seconds, float stagger, AnimationCurve ease)
    {
        var unmerged = new List<MeshRenderer>();
        foreach (var r in ground.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.IsStatic) { r.IsStatic = false; unmerged.Add(r); }

        var growing = new List<Transform>();
        foreach (var child in ground.Transform.Children) growing.Add(child);
        foreach (var wall in walls)
            foreach (var part in wall.Transform.Children)
                if (part.GameObject.GetComponent<MeshRenderer>() != null) growing.Add(part);

        foreach (var t in growing)
        {
            if (IsTile(t, tiles) || t.GameObject.GetComponentInChildren<Collider>(true) != null) continue;
            foreach (var r in t.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.IsStatic) { r.IsStatic = false; unmerged.Add(r); }
            var scale = t.LocalScale;
            t.LocalScale = Vector3.Zero;
            t.TweenScale(scale, seconds).SetDelay(Nearest(t.Position, tiles) * stagger).SetEase(ease);
        }
        return unmerged;
    }

    /// <summary>The parts go back to being merged with the ground, now that they stand still at their size.</summary>
    public static void Settle(List<MeshRenderer> unmerged)
    {
        foreach (var r in unmerged) r.IsStatic = true;
        unmerged.Clear();
    }

    private static bool IsTile(Transform t, IReadOnlyList<Transform> tiles)
    {
        for (var i = 0; i < tiles.Count; i++) if (tiles[i] == t) return true;
        return false;
    }

    private static int Nearest(Vector3 at, IReadOnlyList<Transform> tiles)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < tiles.Count; i++)
        {
            var d = Vector3.DistanceSquared(tiles[i].Position, at);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
