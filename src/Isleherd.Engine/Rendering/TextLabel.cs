namespace Isleherd.Engine.Rendering;

/// <summary>Text standing in the world and turned to the camera (prices on gates, counts on buildings).</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    /// <summary>Letter height in metres at scale 1.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0, 0, 0, 0.6f);
}
