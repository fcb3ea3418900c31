using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Raylib_cs;
using EngineColor = Isleherd.Engine.Color;
using Image = Isleherd.Engine.UI.Image;
using Transform = Isleherd.Engine.Transform;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// Draws user-interface trees (screen-space canvases scaled from their reference resolution, and
/// world-space canvases, sprites and labels placed over the 3D view). Presses are the engine's
/// business: its layout decides what a pointer lands on.
/// </summary>
internal sealed class UiPainter
{
    private readonly Fonts _fonts;
    /// <summary>
    /// Both lists are cleared and refilled by each DrawWorldOverlays call, so their capacity is
    /// reused. Items in _onTop are drawn after _world whatever their depth.
    /// </summary>
    private readonly List<Overlay> _world = new();
    private readonly List<Overlay> _onTop = new();

    public UiPainter(Fonts fonts) => _fonts = fonts;

    /// <summary>Cues told by colour get a pattern too: a greyed button is also struck through with stripes.</summary>
    public bool ColourBlindCues { get; set; }

    /// <summary>A mapping from canvas units (y up) to screen pixels (y down).</summary>
    private readonly record struct Mapping(Vector2 Origin, float Scale)
    {
        /// <summary>
        /// The top edge in canvas units becomes the rectangle's Y, because Raylib measures down
        /// from the top. With origin (0, 720) and scale 1.5, the rect (10, 20, 100, 40) maps to
        /// (15, 630, 150, 60).
        /// </summary>
        public Rectangle Map(UiRect r) => new(Origin.X + r.X * Scale, Origin.Y - (r.Y + r.Height) * Scale, r.Width * Scale, r.Height * Scale);
    }

    public void DrawScreenCanvases(SceneContents contents, Vector2 screen)
    {
        foreach (var canvas in contents.ScreenCanvases)
        {
            var scale = canvas.ScaleFor(screen);
            var root = canvas.RootRect(screen);
            // The origin is the bottom left corner of the screen, since canvas y starts there and
            // grows upwards.
            var map = new Mapping(new Vector2(0, screen.Y), scale);
            Paint(canvas.Transform, root, 1f, true, map, true);
        }
    }

    private enum OverlayKind { Sprite, PlatedLabel, Canvas }

    /// <summary>One thing to draw over the 3D view; plain data, so that a crowd of icons allocates nothing a frame.</summary>
    private struct Overlay
    {
        public OverlayKind Kind;
        public float Depth;
        public Vector2 At;
        /// <summary>
        /// The unit depends on Kind: the side in pixels for a sprite, the text height for labels,
        /// and screen pixels per canvas unit for a canvas.
        /// </summary>
        public float Size;
        public string Text;
        /// <summary>
        /// Second is the outline of a Label and the plate of a PlatedLabel; the other kinds leave
        /// it unset.
        /// </summary>
        public EngineColor Colour, Second;
        public Canvas? Canvas;
        public UiRect Root;
    }

    /// <summary>
    /// Comparing b to a sorts by falling depth. List.Sort is not stable, so items at equal depth
    /// may swap places.
    /// </summary>
    private static readonly Comparison<Overlay> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The plate of a label that names none: dark enough for white text on any ground.</summary>
    private static readonly EngineColor DefaultPlate = EngineColor.FromHex("#1E3440").WithAlpha(0.72f);

    /// <summary>
    /// Sprites, labels and world-space canvases, far ones first, projected with <paramref name="viewProjection"/>;
    /// labels on their plates above them all; labels, sprites and boards kept in the safe area and out of <paramref name="avoid"/> (the interface's rectangles).
    /// </summary>
    public void DrawWorldOverlays(SceneContents contents, Engine.Camera camera, in Matrix4x4 viewProjection, Vector2 screen, IReadOnlyList<ScreenRect> avoid)
    {
        _world.Clear();
        _onTop.Clear();
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var vp = viewProjection;
        var pixelsAtOne = screen.Y / (2f * tanHalf);

        foreach (var sp in contents.Sprites)
        {
            if (LabelPlacement.Icon(sp, camera, vp, screen, avoid) is not { } icon) continue;
            _world.Add(new Overlay { Kind = OverlayKind.Sprite, Depth = icon.Depth, At = icon.At, Size = icon.Size, Text = sp.Sprite!, Colour = sp.Color });
        }
        foreach (var label in contents.Labels)
        {
            var (p, depth) = Coordinates.WorldToScreen(label.Transform.Position, vp, screen.X, screen.Y);
            if (depth <= camera.NearClip) continue;
            var px = label.Size * MathF.Abs(label.Transform.LossyScale.Y) * pixelsAtOne / depth;
            if (px < 4f || !OnScreen(p, px * 4, screen)) continue;
            var size = MathF.Max(px, 16f);
            if (LabelPlacement.Place(p, PlateSize(label.Text, size), screen, avoid) is not { } at) continue;
            _onTop.Add(new Overlay { Kind = OverlayKind.PlatedLabel, Depth = depth, At = at, Size = size, Text = label.Text, Colour = label.Color, Second = label.Backing.A > 0f ? label.Backing : DefaultPlate });
        }
        foreach (var canvas in contents.WorldCanvases)
        {
            if (LabelPlacement.Board(canvas, camera, vp, screen, avoid) is not { } board) continue;
            _world.Add(new Overlay { Kind = OverlayKind.Canvas, Depth = board.Depth, At = board.At, Size = board.Scale, Text = "", Canvas = canvas, Root = board.Root });
        }
        _world.Sort(FarFirst);
        foreach (var o in _world) DrawOverlay(o);
        _onTop.Sort(FarFirst);
        foreach (var o in _onTop) DrawOverlay(o);
    }

    private void DrawOverlay(in Overlay o)
    {
        switch (o.Kind)
        {
            case OverlayKind.Sprite:
                var col = SceneRenderer.ToRl(o.Colour);
                var r = new Rectangle(o.At.X - o.Size / 2, o.At.Y - o.Size / 2, o.Size, o.Size);
                if (!Icons.Draw(o.Text, r, col)) Raylib.DrawCircleV(o.At, o.Size / 2, col);
                break;
            case OverlayKind.PlatedLabel:
                DrawTextOnPlate(o.Text, o.At, o.Size, o.Colour, o.Second);
                break;
            case OverlayKind.Canvas:
                Paint(o.Canvas!.Transform, o.Root, 1f, true, new Mapping(o.At, o.Size), true);
                break;
        }
    }

    private static Vector2 PlatePad(float size) => new(size * 0.45f, size * 0.12f);

    /// <summary>The plate's size in pixels around <paramref name="text"/> at <paramref name="size"/>.</summary>
    private Vector2 PlateSize(string text, float size) => Raylib.MeasureTextEx(_fonts.Bold, text, size, size * 0.02f) + 2 * PlatePad(size);

    /// <summary>Bold text on a rounded plate; the plate gives the contrast an outline cannot on busy ground.</summary>
    public void DrawTextOnPlate(string text, Vector2 centre, float size, EngineColor colour, EngineColor plate)
    {
        var font = _fonts.Bold;
        var spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pad = PlatePad(size);
        var r = new Rectangle(centre.X - m.X / 2 - pad.X, centre.Y - m.Y / 2 - pad.Y, m.X + 2 * pad.X, m.Y + 2 * pad.Y);
        Raylib.DrawRectangleRounded(r, 1f, 8, SceneRenderer.ToRl(plate));
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - m.Y / 2)), size, spacing, SceneRenderer.ToRl(colour));
    }

    /// <summary>
    /// The margin is the full size around a centre point, so an item partly over the edge is still
    /// drawn.
    /// </summary>
    private static bool OnScreen(Vector2 p, float size, Vector2 screen)
        => p.X > -size && p.Y > -size && p.X < screen.X + size && p.Y < screen.Y + size;

    /// <summary>How the button an element belongs to looks: the whole card greys while it cannot be pressed and darkens while held.</summary>
    private enum ButtonLook { None, Clickable, Pressed, Disabled }

    private void Paint(Transform t, UiRect parent, float alpha, bool interactable, Mapping map, bool isRoot, ButtonLook look = ButtonLook.None)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        var rect = isRoot || rt == null || !rt.Enabled ? parent : rt.Resolve(parent);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            if (!group.Interactable || !group.BlocksRaycasts) interactable = false;
        }
        if (alpha <= 0.003f) return;
        var screenRect = map.Map(rect);
        var button = go.GetComponent<Button>();
        var hatch = false;
        // A switched-off button (a finished upgrade) is drawn as plain interface, not greyed.
        if (button is { Enabled: true })
        {
            var clickable = button.IsActiveAndEnabled && button.Interactable && interactable;
            look = !clickable ? ButtonLook.Disabled : button.IsPressed ? ButtonLook.Pressed : ButtonLook.Clickable;
            hatch = !clickable && ColourBlindCues;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Enabled) continue;
            switch (comps[i])
            {
                case Image img:
                    DrawImage(img, screenRect, alpha, map.Scale, look);
                    break;
                case Text text:
                    DrawText(text, screenRect, alpha, map.Scale, look == ButtonLook.Disabled);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Paint(children[i], rect, alpha, interactable, map, false, look);
        if (hatch) Hatch(screenRect, alpha, map.Scale);
    }

    /// <summary>Diagonal stripes over a greyed button, so that it reads as not pressable without its colour.</summary>
    private static void Hatch(Rectangle r, float alpha, float scale)
    {
        var gap = MathF.Max(10f, 14f * scale);
        var colour = new Raylib_cs.Color(40, 40, 40, (int)(150 * Math.Clamp(alpha, 0f, 1f)));
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        for (var x = r.X - r.Height; x < r.X + r.Width; x += gap)
            Raylib.DrawLineEx(new Vector2(x, r.Y + r.Height), new Vector2(x + r.Height, r.Y), MathF.Max(2f, 2.5f * scale), colour);
        Raylib.EndScissorMode();
    }

    private static void DrawImage(Image img, Rectangle r, float alpha, float scale, ButtonLook look)
    {
        var col = img.Color;
        if (look == ButtonLook.Disabled)
        {
            // Grey only: the fading is the canvas group's (upgrade buttons set 0.75), so it is not applied twice.
            var grey = col.R * 0.3f + col.G * 0.59f + col.B * 0.11f;
            col = new EngineColor(grey, grey, grey, col.A);
        }
        else if (look == ButtonLook.Pressed)
        {
            col = new EngineColor(col.R * 0.82f, col.G * 0.82f, col.B * 0.82f, col.A);
            // The pressed image also sinks a little: a 100 by 100 box then spans 3 to 97 across
            // and 5 to 99 down. Texts and child rectangles do not move.
            r = new Rectangle(r.X + r.Width * 0.03f, r.Y + r.Height * 0.05f, r.Width * 0.94f, r.Height * 0.94f);
        }
        var c = SceneRenderer.ToRl(col.WithAlpha(col.A * alpha));
        if (c.A == 0) return;
        if (img.Fill != FillMethod.None && img.FillAmount < 1f)
        {
            var f = Math.Clamp(img.FillAmount, 0f, 1f);
            if (f <= 0f) return;
            switch (img.Fill)
            {
                case FillMethod.Horizontal: r.Width *= f; break;
                // Y runs down, so the top edge must move for the fill to rise from the bottom: 100
                // high at 0.25 starts at 75 and is 25 high.
                case FillMethod.Vertical: r.Y += r.Height * (1f - f); r.Height *= f; break;
                case FillMethod.Radial360:
                    // Raylib's angle 0 points right, so -90 is the top; a quarter fill ends at 0.
                    // The sector is drawn in plain colour, and the return skips sprite and
                    // corners.
                    var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                    // Clockwise from the top, as pie timers run.
                    Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, -90f, -90f + 360f * f, 36, c);
                    return;
            }
        }
        if (img.Sprite != null && Icons.Draw(img.Sprite, r, c)) return;
        var shortest = MathF.Min(r.Width, r.Height);
        // Raylib wants roundness as a share of half the shorter side. Radius 8 at scale 1.5 on a
        // side of 60 gives 0.4, which is 12 pixels again.
        if (img.CornerRadius > 0f && shortest > 0f)
            Raylib.DrawRectangleRounded(r, Math.Clamp(2f * img.CornerRadius * scale / shortest, 0f, 1f), 8, c);
        else Raylib.DrawRectangleRec(r, c);
    }

    private void DrawText(Text text, Rectangle r, float alpha, float scale, bool dim)
    {
        if (text.Value.Length == 0) return;
        var font = text.Bold ? _fonts.Bold : _fonts.Regular;
        var size = MathF.Max(1f, text.FontSize * scale);
        var spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(font, text.Value, size, spacing);
        // A line wider than its box (a long prompt, a large interface scale) shrinks to fit, down to 60 %.
        if (measured.X > r.Width && r.Width > 0f)
        {
            size *= MathF.Max(0.6f, r.Width / measured.X);
            spacing = size * 0.02f;
            measured = Raylib.MeasureTextEx(font, text.Value, size, spacing);
        }
        var col = text.Color;
        if (dim) col = new EngineColor(col.R * 0.8f, col.G * 0.8f, col.B * 0.8f, col.A * 0.8f);
        var c = SceneRenderer.ToRl(col.WithAlpha(col.A * alpha));
        var (h, v) = text.Alignment switch
        {
            TextAnchor.UpperLeft => (0, 0), TextAnchor.UpperCenter => (1, 0), TextAnchor.UpperRight => (2, 0),
            TextAnchor.MiddleLeft => (0, 1), TextAnchor.MiddleCenter => (1, 1), TextAnchor.MiddleRight => (2, 1),
            TextAnchor.LowerLeft => (0, 2), TextAnchor.LowerCenter => (1, 2), _ => (2, 2),
        };
        var x = h switch { 0 => r.X, 1 => r.X + (r.Width - measured.X) / 2, _ => r.X + r.Width - measured.X };
        var y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - measured.Y) / 2, _ => r.Y + r.Height - measured.Y };
        Raylib.DrawTextEx(font, text.Value, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, c);
    }

    /// <summary>The width in pixels <paramref name="text"/> takes at <paramref name="size"/>.</summary>
    public float MeasureWidth(string text, float size, bool bold) => Raylib.MeasureTextEx(bold ? _fonts.Bold : _fonts.Regular, text, size, size * 0.02f).X;

    public void DrawTextCentred(string text, Vector2 centre, float size, EngineColor colour, EngineColor outline, bool bold)
    {
        var font = bold ? _fonts.Bold : _fonts.Regular;
        var spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pos = centre - m / 2;
        if (outline.A > 0)
        {
            var oc = SceneRenderer.ToRl(outline);
            // The outline is 6% of the text size but at least one pixel, so small text keeps it:
            // size 30 gives 1.8, size 10 gives 1.
            var o = MathF.Max(1f, size * 0.06f);
            foreach (var d in OutlineSteps) Raylib.DrawTextEx(font, text, pos + d * o, size, spacing, oc);
        }
        Raylib.DrawTextEx(font, text, pos, size, spacing, SceneRenderer.ToRl(colour));
    }

    // The outline is the text drawn once a step to each side.
    private static readonly Vector2[] OutlineSteps = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
}
