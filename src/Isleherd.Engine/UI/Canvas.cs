using System.Numerics;

namespace Isleherd.Engine.UI;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a user-interface tree. A screen-space canvas covers the window and scales its
/// reference resolution to it (matching the smaller ratio of width and height, so nothing leaves the
/// screen); a world-space canvas stands in the scene on its object (icons above cows), sized in metres
/// by <see cref="WorldUnitsPerPixel"/>.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int SortOrder { get; set; }
    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    protected override void OnEnable() => Scene.GetSystem<UiSystem>().Register(this);
    protected override void OnDisable() => Scene.FindSystem<UiSystem>()?.Unregister(this);

    /// <summary>Screen pixels per canvas unit for a window of this size.</summary>
    public float ScaleFor(Vector2 screenSize)
        => MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);

    /// <summary>The canvas's own rectangle, in canvas units, for a window of this size.</summary>
    public UiRect RootRect(Vector2 screenSize)
    {
        if (Mode == CanvasMode.WorldSpace)
        {
            var rt = GetComponent<RectTransform>();
            var size = rt?.SizeDelta ?? ReferenceResolution;
            return new UiRect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        }
        var s = ScaleFor(screenSize);
        return new UiRect(0, 0, screenSize.X / s, screenSize.Y / s);
    }
}
