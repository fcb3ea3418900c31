using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// Where a world label's plate goes on screen: inside a safe margin of the window, and pushed out of the
/// interface's rectangles (the counters, the tutorial's line, the buttons), so that a price, a count, an
/// icon or a board over a head never sits under or over them. Plain arithmetic on rectangles in pixels (y down), so tests can check
/// it without a window.
/// </summary>
internal static class LabelPlacement
{
    /// <summary>Pixels kept clear along every edge of the window, as a share of its height.</summary>
    public const float SafeMarginShare = 0.02f;
    /// <summary>Pixels kept between a label's plate and an interface rectangle.</summary>
    public const float Clearance = 4f;
    /// <summary>How far (in plate heights) a label may be pushed from where its object is before it is left out.</summary>
    public const float MostPush = 3f;

    /// <summary>
    /// The centre of a plate of <paramref name="size"/> wanted at <paramref name="wanted"/>, moved into the
    /// safe area and out of every rectangle of <paramref name="avoid"/>; null when no place near enough is
    /// free (the label is then not drawn this frame).
    /// </summary>
    public static Vector2? Place(Vector2 wanted, Vector2 size, Vector2 screen, IReadOnlyList<ScreenRect> avoid)
    {
        var margin = MathF.Max(2f, screen.Y * SafeMarginShare);
        var half = size / 2f;
        var lo = new Vector2(margin) + half;
        var hi = screen - new Vector2(margin) - half;
        if (lo.X > hi.X || lo.Y > hi.Y) return null;
        // Pulled in from the edge, but not from off screen: a label whose object is out of view is left out.
        if (wanted.X < -half.X || wanted.Y < -half.Y || wanted.X > screen.X + half.X || wanted.Y > screen.Y + half.Y) return null;
        var start = Vector2.Clamp(wanted, lo, hi);
        var at = start;
        // Each push takes the plate out of one rectangle by the shortest way that stays on screen; a
        // few rounds settle it between neighbours.
        for (var round = 0; round < 6; round++)
        {
            var moved = false;
            for (var i = 0; i < avoid.Count; i++)
            {
                var r = Grow(avoid[i], Clearance);
                if (!Overlaps(at, half, r)) continue;
                at = Out(at, half, r, lo, hi);
                moved = true;
            }
            if (!moved) break;
        }
        for (var i = 0; i < avoid.Count; i++)
            if (Overlaps(at, half, avoid[i])) return null;
        return Vector2.Distance(at, start) > MostPush * MathF.Max(size.Y, 1f) ? null : at;
    }

    /// <summary>
    /// Where an icon over a head or a mark (a sprite) is drawn, its side and depth in pixels: kept in the
    /// safe area and clear of the interface as a label's plate is; null when it is not drawn this frame
    /// (behind the camera, too small, off screen, or with no free place near its object).
    /// </summary>
    public static (Vector2 At, float Size, float Depth)? Icon(SpriteRenderer sprite, Camera camera, in Matrix4x4 viewProjection, Vector2 screen, IReadOnlyList<ScreenRect> avoid)
    {
        var (p, depth) = Coordinates.WorldToScreen(sprite.Transform.Position, viewProjection, screen.X, screen.Y);
        if (depth <= camera.NearClip) return null;
        var pixelsAtOne = screen.Y / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        var size = sprite.Size * MathF.Abs(sprite.Transform.LossyScale.Y) * pixelsAtOne / depth;
        if (size < 1f) return null;
        return Place(p, new Vector2(size), screen, avoid) is { } at ? (at, size, depth) : null;
    }

    /// <summary>
    /// Where a board over a head (a world-space canvas: a cow's fill ring and udder, a worker's bar) is
    /// drawn: the screen point its canvas origin maps to and its pixels per canvas unit, with its box kept
    /// in the safe area and clear of the interface as a label's plate is; null when it is not drawn this frame.
    /// </summary>
    public static (Vector2 At, float Scale, float Depth, UiRect Root)? Board(Canvas canvas, Camera camera, in Matrix4x4 viewProjection, Vector2 screen, IReadOnlyList<ScreenRect> avoid)
    {
        var (p, depth) = Coordinates.WorldToScreen(canvas.Transform.Position, viewProjection, screen.X, screen.Y);
        if (depth <= camera.NearClip) return null;
        var pixelsAtOne = screen.Y / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        var scale = canvas.WorldUnitsPerPixel * MathF.Abs(canvas.Transform.LossyScale.Y) * pixelsAtOne / depth;
        var root = canvas.RootRect(screen);
        var size = new Vector2(root.Width, root.Height) * scale;
        if (size.X < 1f || size.Y < 1f) return null;
        // Canvas units are y up: the box's centre from the origin.
        var offset = new Vector2(root.X + root.Width / 2f, -(root.Y + root.Height / 2f)) * scale;
        return Place(p + offset, size, screen, avoid) is { } at ? (at - offset, scale, depth, root) : null;
    }

    /// <summary>The interface rectangles labels keep clear of: every shown element with a visible image, text or button that is not a whole-screen backdrop.</summary>
    public static void Collect(UiSystem ui, Vector2 screen, List<ScreenRect> into)
    {
        into.Clear();
        var elements = ui.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.Visible || e.Alpha <= 0.05f || e.Canvas.Mode != CanvasMode.ScreenSpace) continue;
            var r = e.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0 || r.Width * r.Height > screen.X * screen.Y * 0.5f) continue;
            var go = e.GameObject;
            if (go.GetComponent<Image>() is not { Color.A: > 0.05f } && go.GetComponent<Button>() == null) continue;
            into.Add(r);
        }
    }

    private static ScreenRect Grow(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Overlaps(Vector2 c, Vector2 half, ScreenRect r)
        => c.X - half.X < r.X + r.Width && c.X + half.X > r.X && c.Y - half.Y < r.Y + r.Height && c.Y + half.Y > r.Y;

    // The shortest of the four ways out of r that keeps the plate inside [lo, hi]; a way that leaves the
    // safe area is taken only when no other is left.
    private static Vector2 Out(Vector2 c, Vector2 half, ScreenRect r, Vector2 lo, Vector2 hi)
    {
        Span<Vector2> ways =
        [
            new(r.X - half.X, c.Y),
            new(r.X + r.Width + half.X, c.Y),
            new(c.X, r.Y - half.Y),
            new(c.X, r.Y + r.Height + half.Y),
        ];
        var best = c;
        var bestCost = float.MaxValue;
        foreach (var w in ways)
        {
            var inside = w.X >= lo.X - 0.01f && w.X <= hi.X + 0.01f && w.Y >= lo.Y - 0.01f && w.Y <= hi.Y + 0.01f;
            var cost = Vector2.Distance(w, c) + (inside ? 0f : 1e6f);
            if (cost < bestCost) { bestCost = cost; best = w; }
        }
        return Vector2.Clamp(best, lo, hi);
    }
}
