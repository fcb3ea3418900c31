namespace Isleherd.Engine.Rendering;

/// <summary>The sea: a square plane centred on its object with gentle animated waves.</summary>
public sealed class WaterSurface : Component
{
    public float Size { get; set; } = 400f;
    public Color Color { get; set; } = Color.FromHex("#2FA4D9");
    public Color DeepColor { get; set; } = Color.FromHex("#1F7FBF");
    public float WaveHeight { get; set; } = 0.15f;
}
