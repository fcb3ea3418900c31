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
    private readonly List<(float Depth, Action Draw)> _world = new();
    private readonly List<(float Depth, Action Draw)> _onTop = new();

    public UiPainter(Fonts fonts) => _fonts = fonts;

    /// <summary>A mapping from canvas units (y up) to screen pixels (y down).</summary>
    private readonly record struct Mapping(Vector2 Origin, float Scale)
    {
        public Rectangle Map(UiRect r) => new(Origin.X + r.X * Scale, Origin.Y - (r.Y + r.Height) * Scale, r.Width * Scale, r.Height * Scale);
    }

    public void DrawScreenCanvases(SceneContents contents, Vector2 screen)
    {
        foreach (var canvas in contents.ScreenCanvases)
        {
            var scale = canvas.ScaleFor(screen);
            var root = canvas.RootRect(screen);
            var map = new Mapping(new Vector2(0, screen.Y), scale);
            Paint(canvas.Transform, root, 1f, true, map, true);
        }
    }

    /// <summary>Sprites, labels and world-space canvases, far ones first, projected with <paramref name="viewProjection"/>.</summary>
    public void DrawWorldOverlays(SceneContents contents, Engine.Camera camera, in Matrix4x4 viewProjection, Vector2 screen)
    {
        _world.Clear();
        _onTop.Clear();
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var vp = viewProjection;
        float PixelsPerMetre(float depth) => screen.Y / (2f * depth * tanHalf);

        foreach (var sp in contents.Sprites)
        {
            var (p, depth) = Coordinates.WorldToScreen(sp.Transform.Position, vp, screen.X, screen.Y);
            if (depth <= camera.NearClip) continue;
            var size = sp.Size * MathF.Abs(sp.Transform.LossyScale.Y) * PixelsPerMetre(depth);
            if (size < 1f || !OnScreen(p, size, screen)) continue;
            var name = sp.Sprite!;
            var col = SceneRenderer.ToRl(sp.Color);
            _world.Add((depth, () =>
            {
                var r = new Rectangle(p.X - size / 2, p.Y - size / 2, size, size);
                if (!Icons.Draw(name, r, col)) Raylib.DrawCircleV(p, size / 2, col);
            }));
        }
        foreach (var label in contents.Labels)
        {
            var (p, depth) = Coordinates.WorldToScreen(label.Transform.Position, vp, screen.X, screen.Y);
            if (depth <= camera.NearClip) continue;
            var px = label.Size * MathF.Abs(label.Transform.LossyScale.Y) * PixelsPerMetre(depth);
            if (px < 4f || !OnScreen(p, px * 4, screen)) continue;
            var text = label.Text; var col = label.Color; var outline = label.Outline; var backing = label.Backing;
            if (backing.A > 0f) _onTop.Add((depth, () => DrawTextOnPlate(text, p, MathF.Max(px, 16f), col, backing)));
            else _world.Add((depth, () => DrawTextCentred(text, p, px, col, outline, true)));
        }
        foreach (var canvas in contents.WorldCanvases)
        {
            var (p, depth) = Coordinates.WorldToScreen(canvas.Transform.Position, vp, screen.X, screen.Y);
            if (depth <= camera.NearClip) continue;
            var scale = canvas.WorldUnitsPerPixel * MathF.Abs(canvas.Transform.LossyScale.Y) * PixelsPerMetre(depth);
            var root = canvas.RootRect(screen);
            if (!OnScreen(p, MathF.Max(root.Width, root.Height) * scale, screen)) continue;
            var map = new Mapping(p, scale);
            var c = canvas;
            _world.Add((depth, () => Paint(c.Transform, root, 1f, true, map, true)));
        }
        _world.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (_, draw) in _world) draw();
        _onTop.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (_, draw) in _onTop) draw();
    }

    /// <summary>Bold text on a rounded plate; the plate gives the contrast an outline cannot on busy ground.</summary>
    public void DrawTextOnPlate(string text, Vector2 centre, float size, EngineColor colour, EngineColor plate)
    {
        var font = _fonts.Bold;
        var spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pad = new Vector2(size * 0.45f, size * 0.12f);
        var r = new Rectangle(centre.X - m.X / 2 - pad.X, centre.Y - m.Y / 2 - pad.Y, m.X + 2 * pad.X, m.Y + 2 * pad.Y);
        Raylib.DrawRectangleRounded(r, 1f, 8, SceneRenderer.ToRl(plate));
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - m.Y / 2)), size, spacing, SceneRenderer.ToRl(colour));
    }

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
        if (button != null)
        {
            var clickable = button.IsActiveAndEnabled && button.Interactable && interactable;
            look = !clickable ? ButtonLook.Disabled : button.IsPressed ? ButtonLook.Pressed : ButtonLook.Clickable;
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
                case FillMethod.Vertical: r.Y += r.Height * (1f - f); r.Height *= f; break;
                case FillMethod.Radial360:
                    var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                    // Clockwise from the top, as pie timers run.
                    Raylib.DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, -90f, -90f + 360f * f, 36, c);
                    return;
            }
        }
        if (img.Sprite != null && Icons.Draw(img.Sprite, r, c)) return;
        var shortest = MathF.Min(r.Width, r.Height);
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

    public void DrawTextCentred(string text, Vector2 centre, float size, EngineColor colour, EngineColor outline, bool bold)
    {
        var font = bold ? _fonts.Bold : _fonts.Regular;
        var spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(font, text, size, spacing);
        var pos = centre - m / 2;
        if (outline.A > 0)
        {
            var oc = SceneRenderer.ToRl(outline);
            var o = MathF.Max(1f, size * 0.06f);
            foreach (var d in OutlineSteps) Raylib.DrawTextEx(font, text, pos + d * o, size, spacing, oc);
        }
        Raylib.DrawTextEx(font, text, pos, size, spacing, SceneRenderer.ToRl(colour));
    }

    // The outline is the text drawn once a step to each side.
    private static readonly Vector2[] OutlineSteps = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
}
