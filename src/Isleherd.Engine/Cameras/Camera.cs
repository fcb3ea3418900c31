using System.Numerics;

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

    /// <summary>
    /// Where a world point lands on a window of <paramref name="screenSize"/> pixels, with the origin at
    /// the top-left and y growing downwards; false when the point is not in front of the near plane.
    /// </summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z < NearClip) { screen = default; return false; }
        var halfHeight = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        var nx = local.X / (local.Z * halfHeight * aspect);
        var ny = local.Y / (local.Z * halfHeight);
        screen = new Vector2((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y);
        return true;
    }

    /// <summary>The main camera of a scene: enabled, highest depth (the first in hierarchy order of equals); null when there is none.</summary>
    public static Camera? MainOf(Scene scene)
    {
        // Asked every frame by several callers: the scene's kept search of its cameras, not a walk.
        Camera? best = null;
        var cameras = scene.Searches.View<Camera>(scene.Roots, includeInactive: false);
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }
}
