namespace Isleherd.Engine.UI;

/// <summary>A visible user-interface element with a colour; it takes pointer presses when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture by sprite name (drawn by the renderer from its own sprite set), optionally filled in part.</summary>
public sealed class Image : Graphic
{
    public string? Sprite { get; set; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>How much is shown, 0..1, when <see cref="Fill"/> is not None.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Rounded-corner radius in canvas units for plain panels without a sprite.</summary>
    public float CornerRadius { get; set; }
}
