using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Desktop.Rendering;

/// <summary>The look of the world: sun, ambient light, fog, and what the renderer may spend.</summary>
internal sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels, in engine space.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));
    public Color SunColor { get; set; } = new(1.0f, 0.95f, 0.85f);
    public Color SkyAmbient { get; set; } = new(0.55f, 0.62f, 0.72f);
    public Color GroundAmbient { get; set; } = new(0.36f, 0.34f, 0.30f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 220f;
    /// <summary>Groups of at least this many copies of one mesh are drawn instanced.</summary>
    public int InstancingThreshold { get; set; } = 3;
    /// <summary>Side of the square cells that static geometry is merged by, in metres (one merged mesh per cell, culled as one).</summary>
    public float StaticCellSize { get; set; } = 12f;
    /// <summary>Moving parts whose largest side covers fewer pixels than this are not drawn.</summary>
    public float HideBelowPixels { get; set; } = 1.5f;
    /// <summary>Moving parts whose largest side covers fewer pixels than this are drawn as a three-sided speck (four triangles).</summary>
    public float SpeckBelowPixels { get; set; } = 5f;
    /// <summary>Moving parts whose middle side covers fewer pixels than this are drawn as their bounding box.</summary>
    public float CoarseBelowPixels { get; set; } = 6f;
    /// <summary>How far the player looks: the game camera stands about 20 m from the herdsman. Beyond it parts are simplified sooner.</summary>
    public float FocusDistance { get; set; } = 25f;
    /// <summary>Round moving parts whose middle side covers fewer pixels than this are drawn with fewer sides.</summary>
    public float ReduceBelowPixels { get; set; } = 10f;
}
