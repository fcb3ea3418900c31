namespace Isleherd.Engine;

/// <summary>
/// The view the renderer draws from: the enabled camera with the highest <see cref="Depth"/> is the
/// main camera. Its transform's forward is the view direction.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 400f;
    public float Depth { get; set; }
    public Color Background { get; set; } = Color.FromHex("#8FD3F4");

    /// <summary>The main camera of a scene: enabled, highest depth; null when there is none.</summary>
    public static Camera? MainOf(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.FindObjectsOfType<Camera>())
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}
