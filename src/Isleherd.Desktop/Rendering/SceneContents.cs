using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// What one frame draws, read from the scene's kept searches (each kind of component in hierarchy order, kept
/// by the scene as objects appear, go and move) instead of a walk over every object each frame.
/// </summary>
internal sealed class SceneContents
{
    public readonly List<MeshRenderer> Dynamic = new();
    public readonly List<MeshRenderer> Static = new();
    public readonly List<Shadow> Shadows = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<SpriteRenderer> Sprites = new();
    public readonly List<TextLabel> Labels = new();
    public readonly List<Canvas> ScreenCanvases = new();
    public readonly List<Canvas> WorldCanvases = new();
    public readonly List<WaterSurface> Water = new();
    public int Agents;
    /// <summary>The objects that carry a navigation agent (cows, workers, the herdsman's helpers).</summary>
    public readonly List<GameObject> AgentObjects = new();
    /// <summary>The camera the scene is seen through: the active one with the greatest depth (the first of equals).</summary>
    public Camera? MainCamera;

    /// <summary>A fingerprint of the static renderers, which changes when one appears or disappears.</summary>
    public long StaticSignature;

    private Scene? _scene;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Shadow> _shadows = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<WaterSurface> _water = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<NavMeshAgent> _agents = new();

    /// <summary>The objects active in the scene, counted when asked (for the figures and the overlay).</summary>
    public int Objects => _scene == null ? 0 : CountActive(_scene.Roots);

    public void Gather(Scene scene)
    {
        _scene = scene;
        Dynamic.Clear(); Static.Clear(); Shadows.Clear(); Particles.Clear(); Sprites.Clear(); Labels.Clear();
        ScreenCanvases.Clear(); WorldCanvases.Clear(); Water.Clear(); AgentObjects.Clear();
        Agents = 0; StaticSignature = 17; MainCamera = null;
        scene.FindObjectsOfType(_renderers);
        foreach (var mr in _renderers)
        {
            if (!mr.Enabled || mr.Mesh == null || mr.Material == null) continue;
            if (mr.IsStatic && mr.Material.Texture == null && mr is not SkinnedMeshRenderer)
            {
                Static.Add(mr);
                StaticSignature = StaticSignature * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mr);
            }
            else Dynamic.Add(mr);
        }
        scene.FindObjectsOfType(_shadows);
        foreach (var s in _shadows) if (s.Enabled) Shadows.Add(s);
        scene.FindObjectsOfType(_particles);
        foreach (var p in _particles) if (p.Enabled) Particles.Add(p);
        scene.FindObjectsOfType(_sprites);
        foreach (var sp in _sprites) if (sp.Enabled && sp.Visible && sp.Sprite != null) Sprites.Add(sp);
        scene.FindObjectsOfType(_labels);
        foreach (var t in _labels) if (t.Enabled && t.Text.Length > 0) Labels.Add(t);
        scene.FindObjectsOfType(_canvases);
        foreach (var cv in _canvases) if (cv.Enabled) (cv.Mode == CanvasMode.ScreenSpace ? ScreenCanvases : WorldCanvases).Add(cv);
        scene.FindObjectsOfType(_water);
        foreach (var w in _water) if (w.Enabled) Water.Add(w);
        scene.FindObjectsOfType(_cameras);
        foreach (var cam in _cameras)
            if (cam.Enabled && (MainCamera == null || cam.Depth > MainCamera.Depth)) MainCamera = cam;
        scene.FindObjectsOfType(_agents);
        foreach (var a in _agents)
            if (a.Enabled) { Agents++; AgentObjects.Add(a.GameObject); }
        ScreenCanvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    private static int CountActive(IReadOnlyList<GameObject> roots)
    {
        var n = 0;
        for (var i = 0; i < roots.Count; i++) n += CountActive(roots[i]);
        return n;
    }

    private static int CountActive(GameObject go)
    {
        if (!go.ActiveInHierarchy) return 0;
        var n = 1;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) n += CountActive(children[i].GameObject);
        return n;
    }
}
