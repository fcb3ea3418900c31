namespace Isleherd.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world placement. Static renderers (island ground,
/// buildings that never move) are merged by the renderer into a few large meshes.
/// </summary>
public class MeshRenderer : Component
{
    public MeshData? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Never moves, never changes colour: may be merged with other static geometry.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Small details (grass tufts) are left out beyond this many metres from the camera; 0 draws at any distance.</summary>
    public float CullDistance { get; set; }

    /// <summary>
    /// The share of its pixels drawn, 1 solid, 0 none: between them the renderer leaves out a regular
    /// pattern of pixels (a dither), so a part fades without being sorted against what lies behind it.
    /// </summary>
    public float Coverage { get; set; } = 1f;

    /// <summary>Drawn beneath it when the shadow map is on; blob shadows come from <see cref="Shadow"/>.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The material shared by this renderer, for code that reads or tweaks it.</summary>
    public Material SharedMaterial => Material ?? throw new InvalidOperationException($"{Name} has no material.");
}
