namespace Isleherd.Engine.Rendering;

/// <summary>Text standing in the world and turned to the camera (prices on gates, counts on buildings).</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    /// <summary>Letter height in metres at scale 1.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>A plate behind the text (clear: none). A label with a plate is drawn above every world icon, so it stays readable in a crowd.</summary>
    public Color Backing { get; set; } = Color.Clear;
}
