/*
 * Sorts the enabled components of a scene's active objects into one list per kind, ready for
 * drawing. Gather empties the lists and counters, then Visit walks each root depth first, handling
 * an object's own components before its children. The lists are reused, so their contents hold
 * only until the next Gather. Everything except the screen canvases stays in walk order.
 */
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;

namespace Isleherd.Desktop.Rendering;

/// <summary>What one frame draws, gathered in a single walk over the active objects of the scene.</summary>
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
    /// <summary>
    /// Counts each active object visited, including those with nothing to draw.
    /// </summary>
    public int Objects;
    public int Agents;
    /// <summary>The objects that carry a navigation agent (cows, workers, the herdsman's helpers).</summary>
    public readonly List<GameObject> AgentObjects = new();
    /// <summary>The camera the scene is seen through: the active one with the greatest depth (the first of equals).</summary>
    public Camera? MainCamera;

    /// <summary>A fingerprint of the static renderers, which changes when one appears or disappears.</summary>
    public long StaticSignature;

    public void Gather(Scene scene)
    {
        // Clear keeps the lists' capacity, so a scene of steady size gathers without growing them
        // again.
        Dynamic.Clear(); Static.Clear(); Shadows.Clear(); Particles.Clear(); Sprites.Clear(); Labels.Clear();
        ScreenCanvases.Clear(); WorldCanvases.Clear(); Water.Clear(); AgentObjects.Clear();
        Objects = 0; Agents = 0; StaticSignature = 17; MainCamera = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i]);
        // Ascending, so canvases with a greater SortOrder come later in the list.
        ScreenCanvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    private void Visit(GameObject go)
    {
        // Returning here also leaves out everything below an inactive object.
        if (!go.ActiveInHierarchy) return;
        Objects++;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A disabled component is skipped alone; its object still counts and its children are
            // still visited.
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.Mesh != null && mr.Material != null:
                    // Textured or skinned renderers go to Dynamic even when marked static.
                    if (mr.IsStatic && mr.Material.Texture == null && mr is not SkinnedMeshRenderer)
                    {
                        Static.Add(mr);
                        // Multiplying before adding makes order matter, and the runtime's identity
                        // hash tells apart two renderers with equal contents.
                        StaticSignature = StaticSignature * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mr);
                    }
                    else Dynamic.Add(mr);
                    break;
                case Shadow s: Shadows.Add(s); break;
                case ParticleSystem p: Particles.Add(p); break;
                case SpriteRenderer sp when sp.Visible && sp.Sprite != null: Sprites.Add(sp); break;
                case TextLabel t when t.Text.Length > 0: Labels.Add(t); break;
                case Canvas cv: (cv.Mode == CanvasMode.ScreenSpace ? ScreenCanvases : WorldCanvases).Add(cv); break;
                case WaterSurface w: Water.Add(w); break;
                case Camera cam:
                    // The strict comparison keeps the earlier camera on a tie: depths 0, 1, 1
                    // select the second.
                    if (MainCamera == null || cam.Depth > MainCamera.Depth) MainCamera = cam;
                    break;
                case NavMeshAgent: Agents++; AgentObjects.Add(go); break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }
}
