namespace Isleherd.Engine.Rendering;

/// <summary>A flat picture by sprite name, facing the camera (icons above heads, markers on the ground).</summary>
public sealed class SpriteRenderer : Component
{
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Height in metres at scale 1.</summary>
    public float Size { get; set; } = 0.6f;
    /// <summary>Whether it is shown; a hidden sprite keeps its object active.</summary>
    public bool Visible { get; set; } = true;
}
