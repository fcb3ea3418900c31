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

    /// <summary>
    /// The canvas units its layout needs to fit: a screen-space canvas grows with the interface scale
    /// (<see cref="UiSystem.InterfaceScale"/>) only as far as its root keeps this size. Zero: no limit.
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    /// <summary>Screen pixels per canvas unit for a window of this size.</summary>
    public float ScaleFor(Vector2 screenSize)
    {
        var fit = MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y);
        if (Mode != CanvasMode.ScreenSpace || !IsAttached) return fit;
        var wanted = Scene.FindSystem<UiSystem>()?.InterfaceScale ?? 1f;
        if (wanted == 1f) return fit;
        // The root measures screen / (fit * scale) units; it may not shrink below the minimum.
        var most = float.MaxValue;
        if (MinimumSize.X > 0) most = MathF.Min(most, screenSize.X / (fit * MinimumSize.X));
        if (MinimumSize.Y > 0) most = MathF.Min(most, screenSize.Y / (fit * MinimumSize.Y));
        return fit * MathF.Max(MathF.Min(wanted, most), MathF.Min(wanted, 1f));
    }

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
