namespace Isleherd.Engine.Rendering;

/// <summary>A soft round shadow on the ground under its object (characters, cows).</summary>
public sealed class Shadow : Component
{
    /// <summary>Radius in metres at scale 1.</summary>
    public float Radius { get; set; } = 0.5f;
    public float Opacity { get; set; } = 0.5f;
    /// <summary>Height of the ground below the object, in world space; the shadow is drawn just above it.</summary>
    public float GroundHeight { get; set; }
}
