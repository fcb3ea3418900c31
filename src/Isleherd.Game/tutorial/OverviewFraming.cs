using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>
/// Where the overview camera stands so that the farm, every bought island and the next gate are in its picture,
/// with a margin, whatever their number: the camera keeps its bearing and backs off along its view
/// just as far as the widest spread needs, centred on what it frames.
/// </summary>
public static class OverviewFraming
{
    /// <summary>The share of the picture's half-width and half-height kept free round what is framed.</summary>
    public const float Margin = 0.12f;
    /// <summary>The nearest the camera comes, so that one island is not seen from a few metres.</summary>
    public const float LeastDistance = 20f;
    /// <summary>The share of the picture's upper half the head-up display covers at the top.</summary>
    public const float TopBand = 0.3f;

    /// <summary>
    /// The camera position, looking along <paramref name="rotation"/>, that fits every point of
    /// <paramref name="points"/> within a picture of <paramref name="fovY"/> degrees high and
    /// <paramref name="aspect"/> wide, with <see cref="Margin"/> to spare.
    /// </summary>
    public static Vector3 Frame(IReadOnlyList<Vector3> points, Quaternion rotation, float fovY, float aspect)
    {
        if (points.Count == 0) return Vector3.Zero;
        var tan = MathF.Tan(fovY * 0.5f * MathF.PI / 180f);
        var tanX = tan * aspect * (1f - Margin);
        // Above, the counters and the hint line take a band of the picture: land is kept below it.
        var tanUp = tan * (1f - Margin - TopBand);
        var tanDown = tan * (1f - Margin);
        var inverse = Quaternion.Inverse(rotation);
        // In the camera's axes, with the camera at the world origin: a point is in the picture from a
        // camera moved by (ox, oy) sideways and d back when -tan <= (x - ox) / (z + d) <= tan, and
        // likewise for y with the tangents up and down. The least d for each axis and the sideways shift
        // that centres it follow from the extremes.
        float loX = float.MinValue, hiX = float.MaxValue, loY = float.MinValue, hiY = float.MaxValue;
        foreach (var p in points)
        {
            var c = Vector3.Transform(p, inverse);
            loX = MathF.Max(loX, c.X - tanX * c.Z);
            hiX = MathF.Min(hiX, c.X + tanX * c.Z);
            loY = MathF.Max(loY, c.Y - tanUp * c.Z);
            hiY = MathF.Min(hiY, c.Y + tanDown * c.Z);
        }
        var d = MathF.Max((loX - hiX) / (2f * tanX), (loY - hiY) / (tanUp + tanDown));
        var ox = (loX + hiX) / 2f;
        // Between oy >= loY - tanUp d and oy <= hiY + tanDown d: the middle of that range.
        var oy = ((loY - tanUp * d) + (hiY + tanDown * d)) / 2f;
        // Backed off at least so far that the nearest point is well in front of the camera.
        var nearest = float.MaxValue;
        foreach (var p in points) nearest = MathF.Min(nearest, Vector3.Transform(p, inverse).Z);
        d = MathF.Max(d, LeastDistance - nearest);
        return Vector3.Transform(new Vector3(ox, oy, -d), rotation);
    }

    /// <summary>Puts into <paramref name="into"/> the corners of every bought island's ground and the places of the gates on show.</summary>
    public static void Collect(Scene scene, List<Vector3> into)
    {
        into.Clear();
        // The farm is always the player's: its ground frames with the bought islands.
        if (scene.Find(FarmName)?.Transform.Find("Ground")?.GameObject is { } farm) AddCorners(farm, into);
        var registry = IslandManager.instance;
        if (registry != null)
            foreach (var island in registry.islandController)
            {
                if (!island.newData.isActivated || island.IslandObject == null) continue;
                if (!AddCorners(island.IslandObject, into)) into.Add(island.Transform.Position);
            }
        foreach (var gate in scene.FindObjectsOfType<GateController>())
            if (gate.IsActiveAndEnabled && gate.islandToOpen?.newData is { isActivated: false })
            {
                var at = gate.Transform.Position;
                into.Add(at + new Vector3(-2f, 0f, -2f));
                into.Add(at + new Vector3(2f, 3f, 2f));
            }
    }

    /// <summary>The shown gate nearest to <paramref name="from"/>: the next island on sale; null when none shows.</summary>
    public static GateController? NextGate(Scene scene, Vector3 from) => NextGate(scene.FindObjectsOfType<GateController>(), from);

    /// <summary>The shown gate of <paramref name="gates"/> nearest to <paramref name="from"/>; null when none shows.</summary>
    public static GateController? NextGate(IReadOnlyList<GateController> gates, Vector3 from)
    {
        GateController? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (!gate.IsActiveAndEnabled || gate.islandToOpen?.newData is not { isActivated: false }) continue;
            var distance = Vector3.DistanceSquared(gate.Transform.Position, from);
            if (distance < bestDistance) { bestDistance = distance; best = gate; }
        }
        return best;
    }

    /// <summary>The farm's root object, as the world builder names it.</summary>
    public const string FarmName = "Farm";

    private static bool AddCorners(GameObject ground, List<Vector3> into)
    {
        if (GroundBox(ground) is not { } b) return false;
        into.Add(new Vector3(b.Min.X, 0f, b.Min.Z));
        into.Add(new Vector3(b.Max.X, 0f, b.Min.Z));
        into.Add(new Vector3(b.Min.X, 0f, b.Max.Z));
        into.Add(new Vector3(b.Max.X, 0f, b.Max.Z));
        return true;
    }

    // The island's ground tiles, whatever is shown of them now (a rising island is framed where it will stand).
    private static Bounds? GroundBox(GameObject ground)
    {
        Bounds? box = null;
        foreach (var r in ground.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null || r.GetComponentInParent<GateController>(true) != null) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld);
            box = box is { } a ? new Bounds(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return box;
    }
}
