using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>
/// Keeps the herdsman in sight: a tree or a building that stands between the camera and him fades to a
/// thin dither until he has walked out from behind it; it never vanishes whole, so what he walks to (the
/// market's counter, the tank) stays where the player sees it. Sits on the main camera; the things that
/// may stand in the way are listed when the scene is built (their parts are drawn one by one).
/// </summary>
public sealed class ViewClearer : Component, ILateUpdatable
{
    /// <summary>Seconds a faded thing stays faded after it stopped being in the way, so it does not flicker at its edge.</summary>
    public const float ShowAgainAfter = 0.4f;
    /// <summary>The share of its pixels a thing in the way still draws: enough to see where it stands.</summary>
    public const float FadedCoverage = 0.35f;
    /// <summary>Seconds a fade takes, either way.</summary>
    public const float FadeSeconds = 0.3f;

    public Transform? target;
    /// <summary>A camera that shows other things than him (the tutorial's): while it is on, nothing is hidden.</summary>
    public VirtualCamera? showsOthers;
    /// <summary>The points on him that must stay in view, above his feet.</summary>
    public float[] heights = [0.9f, 1.7f];

    private readonly List<Occluder> _occluders = new();

    /// <summary>Parts smaller than this every way (a bottle on a shelf, a bolt) cannot hide him and are not tested.</summary>
    public const float SmallestBlocker = 0.4f;

    private sealed class Occluder(GameObject root, MeshRenderer[] parts)
    {
        public readonly GameObject Root = root;
        public readonly MeshRenderer[] Parts = parts;
        /// <summary>
        /// The box of each part that can stand in the way, in the part's own frame with the way back to it
        /// from the world: a part's box, not the whole thing's, so a wide building hides only when it really
        /// covers him, and turned with the part, so a sloping awning is not the larger upright box round it.
        /// </summary>
        public (Matrix4x4 ToLocal, Bounds Box)[] Boxes = [];
        /// <summary>In the way (or only just out of it): fading out, or faded.</summary>
        public bool Hidden;
        public float ClearFor;
        /// <summary>The share of pixels its parts draw now.</summary>
        public float Coverage = 1f;
    }

    /// <summary>Everything listed as something that may hide him (buildings and trees), in the order listed.</summary>
    public IEnumerable<GameObject> Listed => _occluders.Select(o => o.Root);

    /// <summary>The things faded (or fading) now because they are in the way, for tests and the debug view.</summary>
    public IEnumerable<GameObject> HiddenNow => _occluders.Where(o => o.Hidden).Select(o => o.Root);

    /// <summary>The share of pixels <paramref name="root"/>'s parts draw now; 1 for what is not listed.</summary>
    public float CoverageOf(GameObject root)
    {
        foreach (var o in _occluders) if (o.Root == root) return o.Coverage;
        return 1f;
    }

    /// <summary>Lists <paramref name="root"/> as something that may hide him; its parts are drawn on their own from now on.</summary>
    public void Add(GameObject root)
    {
        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        if (parts.Length == 0) return;
        foreach (var p in parts) p.IsStatic = false;
        _occluders.Add(new Occluder(root, parts));
    }

    protected override void Start()
    {
        foreach (var o in _occluders)
            o.Boxes = o.Parts.Where(p => p.Mesh != null && Matrix4x4.Invert(p.Transform.LocalToWorld, out _))
                .Where(p => WorldBox(p) is var b && MathF.Max(b.Max.X - b.Min.X, MathF.Max(b.Max.Y - b.Min.Y, b.Max.Z - b.Min.Z)) >= SmallestBlocker)
                .Select(p => { Matrix4x4.Invert(p.Transform.LocalToWorld, out var toLocal); return (toLocal, p.Mesh!.Bounds); }).ToArray();
    }

    public void LateUpdate()
    {
        if (target == null) return;
        if (showsOthers != null && showsOthers.IsActiveAndEnabled)
        {
            foreach (var o in _occluders)
            {
                o.Hidden = false;
                Fade(o);
            }
            return;
        }
        // Before the camera's first placing it stands wherever it was made: nothing to judge from there.
        if (GetComponent<CameraBrain>() is { ActiveCamera: null }) return;
        var camera = Transform.Position;
        for (var i = 0; i < _occluders.Count; i++)
        {
            var o = _occluders[i];
            var inWay = false;
            if (o.Root.ActiveInHierarchy)
                foreach (var h in heights)
                {
                    var eye = target.Position + new Vector3(0f, h, 0f);
                    foreach (var (toLocal, box) in o.Boxes)
                        if (SegmentHitsBox(Vector3.Transform(camera, toLocal), Vector3.Transform(eye, toLocal), box)) { inWay = true; break; }
                    if (inWay) break;
                }
            if (inWay)
            {
                o.ClearFor = 0f;
                o.Hidden = true;
            }
            else if (o.Hidden && (o.ClearFor += Time.DeltaTime) >= ShowAgainAfter) o.Hidden = false;
            Fade(o);
        }
    }

    // Moves the coverage towards its goal at a steady rate, so that nothing pops in or out.
    private void Fade(Occluder o)
    {
        var goal = o.Hidden ? FadedCoverage : 1f;
        if (o.Coverage == goal) return;
        var step = (1f - FadedCoverage) * Time.DeltaTime / FadeSeconds;
        o.Coverage = o.Coverage < goal ? MathF.Min(goal, o.Coverage + step) : MathF.Max(goal, o.Coverage - step);
        foreach (var p in o.Parts) p.Coverage = o.Coverage;
    }

    private static Bounds WorldBox(MeshRenderer part) => part.Mesh!.Bounds.Transformed(part.Transform.LocalToWorld);

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            var hi = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            var n = (lo - start) / dir;
            var f = (hi - start) / dir;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }
}
