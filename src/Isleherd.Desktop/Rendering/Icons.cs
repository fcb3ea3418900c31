/*
 * Draws a small picture chosen by words found inside a name, as filled Raylib shapes issued
 * straight to the current drawing target. The tests run from top to bottom and the first match
 * draws and returns, so their order decides names holding two keywords: "coin_star" gives a coin.
 * Shapes are placed from the rectangle's centre in fractions of half its shorter side, so they
 * scale together and stay square in an oblong box. Within a sprite, later shapes cover earlier
 * ones, which makes the call order part of the picture.
 */
using System.Numerics;
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>Sprites by name, drawn from simple shapes (no image files): coins, milk, hearts, arrows, locks and the like.</summary>
internal static class Icons
{
    /// <summary>Draws the sprite into <paramref name="r"/>; returns false for a name it does not know.</summary>
    public static bool Draw(string name, Rectangle r, Color tint)
    {
        var n = name.ToLowerInvariant();
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Half the shorter side: a 40 by 20 rectangle gives 10, leaving the spare width empty on
        // both sides.
        var s = MathF.Min(r.Width, r.Height) / 2f;
        var a = tint.A;
        // Multiplies a palette colour by the tint, channel by channel, in integer arithmetic: 200
        // under a tint of 128 gives 25600 / 255 = 100. A white tint leaves the palette as it is,
        // and opacity comes from the tint alone.
        Color T(byte rr, byte g, byte b) => new((byte)(rr * tint.R / 255), (byte)(g * tint.G / 255), (byte)(b * tint.B / 255), a);
        if (n.Contains("stop"))
        {
            // A no-entry sign: a round plate crossed by a bar, dark on white so it reads without its colour.
            Raylib.DrawCircleV(c, s * 0.95f, T(30, 52, 64));
            Raylib.DrawCircleV(c, s * 0.78f, T(255, 255, 255));
            // Each end lies 0.55 × √2 ≈ 0.78 from the centre, just where the white disc meets the
            // dark ring, so the bar joins the ring.
            Raylib.DrawLineEx(c + new Vector2(-s * 0.55f, -s * 0.55f), c + new Vector2(s * 0.55f, s * 0.55f), s * 0.26f, T(30, 52, 64));
            return true;
        }
        if (n.Contains("coin") || n.Contains("gold") || n.Contains("money"))
        {
            // The darker disc sits slightly lower and is drawn first, leaving a thin edge visible
            // beneath the coin's face.
            Raylib.DrawCircleV(c + new Vector2(0, s * 0.08f), s * 0.95f, T(190, 120, 20));
            Raylib.DrawCircleV(c, s * 0.95f, T(255, 200, 40));
            Raylib.DrawCircleV(c, s * 0.68f, T(255, 222, 90));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.12f, c.Y - s * 0.42f, s * 0.24f, s * 0.84f), T(230, 160, 30));
            return true;
        }
        if (n.Contains("milk") || n.Contains("bottle"))
        {
            Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.45f, c.Y - s * 0.35f, s * 0.9f, s * 1.3f), 0.35f, 6, T(250, 250, 255));
            // The neck ends at -0.3, a little below the body's top at -0.35, and the cap overlaps
            // the neck likewise, so no gap opens between them.
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.22f, c.Y - s * 0.8f, s * 0.44f, s * 0.5f), T(250, 250, 255));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.26f, c.Y - s * 0.95f, s * 0.52f, s * 0.2f), T(70, 150, 230));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.45f, c.Y + s * 0.05f, s * 0.9f, s * 0.35f), T(70, 150, 230));
            return true;
        }
        if (n.Contains("heart"))
        {
            Raylib.DrawCircleV(c + new Vector2(-s * 0.38f, -s * 0.2f), s * 0.45f, T(240, 70, 90));
            Raylib.DrawCircleV(c + new Vector2(s * 0.38f, -s * 0.2f), s * 0.45f, T(240, 70, 90));
            // Corners run left, bottom, right, which is counter-clockwise on screen, the winding
            // Raylib needs to show a triangle.
            Raylib.DrawTriangle(c + new Vector2(-s * 0.8f, -s * 0.05f), c + new Vector2(0, s * 0.85f), c + new Vector2(s * 0.8f, -s * 0.05f), T(240, 70, 90));
            return true;
        }
        if (n.Contains("arrow"))
        {
            // Only "up" turns the arrow; any other arrow name points down.
            var down = !n.Contains("up");
            var d = down ? 1f : -1f;
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.25f, down ? c.Y - s * 0.9f : c.Y, s * 0.5f, s * 0.9f), T(255, 210, 40));
            var tip = c + new Vector2(0, s * 0.95f * d);
            var l = c + new Vector2(-s * 0.7f, 0);
            var rr = c + new Vector2(s * 0.7f, 0);
            // Flipping the tip upwards would reverse the winding, so the base corners swap places
            // to keep it counter-clockwise.
            if (down) Raylib.DrawTriangle(l, tip, rr, T(255, 210, 40)); else Raylib.DrawTriangle(rr, tip, l, T(255, 210, 40));
            return true;
        }
        if (n.Contains("lock"))
        {
            // With y growing downwards, 180 to 360 degrees is the upper half of the ring. Its
            // centre lies on the body's top edge, so both ends meet the body.
            Raylib.DrawRing(c + new Vector2(0, -s * 0.25f), s * 0.3f, s * 0.48f, 180, 360, 12, T(120, 120, 130));
            Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.6f, c.Y - s * 0.25f, s * 1.2f, s * 1.0f), 0.25f, 6, T(250, 190, 50));
            Raylib.DrawCircleV(c + new Vector2(0, s * 0.2f), s * 0.13f, T(120, 80, 20));
            return true;
        }
        if (n.Contains("check") || n.Contains("tick"))
        {
            Raylib.DrawCircleV(c, s * 0.95f, T(80, 200, 90));
            Raylib.DrawLineEx(c + new Vector2(-s * 0.45f, 0), c + new Vector2(-s * 0.1f, s * 0.38f), s * 0.2f, T(255, 255, 255));
            Raylib.DrawLineEx(c + new Vector2(-s * 0.1f, s * 0.38f), c + new Vector2(s * 0.5f, -s * 0.4f), s * 0.2f, T(255, 255, 255));
            return true;
        }
        if (n.Contains("star") || n.Contains("level"))
        {
            // Slot 0 holds the centre, so the ten rim points occupy slots 1 to 10.
            var pts = new Vector2[11];
            pts[0] = c;
            for (var i = 0; i < 10; i++)
            {
                // Starts at the top and steps 36 degrees counter-clockwise on screen; even steps
                // are the outer points, odd ones the notches.
                var ang = -MathF.PI / 2 - i * MathF.PI / 5;
                var rad = i % 2 == 0 ? s : s * 0.45f;
                pts[i + 1] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad;
            }
            // Raylib drops triangles wound the other way; these go the way the heart's does.
            for (var i = 0; i < 10; i++) Raylib.DrawTriangle(c, pts[1 + i], pts[1 + (i + 1) % 10], T(255, 205, 50));
            return true;
        }
        if (n.Contains("person") || n.Contains("staff"))
        {
            // A worker in a straw hat: head, shoulders, brim.
            Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.62f), s * 0.72f, s * 0.42f, T(63, 136, 197));
            // Painted after the shoulders and before the hat, so it overlaps the first and the
            // brim covers its top.
            Raylib.DrawCircleV(c + new Vector2(0, -s * 0.1f), s * 0.36f, T(245, 200, 160));
            Raylib.DrawEllipse((int)c.X, (int)(c.Y - s * 0.38f), s * 0.62f, s * 0.14f, T(240, 190, 60));
            Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.7f, s * 0.6f, s * 0.34f), 0.5f, 6, T(240, 190, 60));
            return true;
        }
        if (n.Contains("speed") || n.Contains("fast"))
        {
            // Two chevrons pointing right.
            for (var i = 0; i < 2; i++)
            {
                // The chevrons start at -0.55 and 0.05 and are each 0.45 wide, which leaves 0.15
                // between one's tip and the next one's back, before line thickness.
                var x = c.X - s * 0.55f + i * s * 0.6f;
                Raylib.DrawLineEx(new Vector2(x, c.Y - s * 0.6f), new Vector2(x + s * 0.45f, c.Y), s * 0.26f, T(255, 150, 40));
                Raylib.DrawLineEx(new Vector2(x + s * 0.45f, c.Y), new Vector2(x, c.Y + s * 0.6f), s * 0.26f, T(255, 150, 40));
            }
            return true;
        }
        if (n.Contains("timer"))
        {
            Raylib.DrawCircleV(c, s * 0.9f, T(70, 80, 90));
            Raylib.DrawCircleV(c, s * 0.74f, T(255, 255, 255));
            // Sweeps clockwise from twelve o'clock to four, a third of the dial; the hand then
            // marks the starting edge.
            Raylib.DrawCircleSector(c, s * 0.6f, -90f, 30f, 16, T(255, 150, 40));
            Raylib.DrawLineEx(c, c + new Vector2(0, -s * 0.55f), s * 0.1f, T(70, 80, 90));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.16f, c.Y - s * 1.0f, s * 0.32f, s * 0.16f), T(70, 80, 90));
            return true;
        }
        if (n.Contains("tank"))
        {
            Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.55f, c.Y - s * 0.75f, s * 1.1f, s * 1.35f), 0.4f, 8, T(225, 232, 240));
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.55f, c.Y - s * 0.15f, s * 1.1f, s * 0.3f), T(63, 136, 197));
            // The legs start at 0.55, just inside the tank's bottom at 0.6, so they stay attached.
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.45f, c.Y + s * 0.55f, s * 0.14f, s * 0.35f), T(120, 130, 140));
            Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.31f, c.Y + s * 0.55f, s * 0.14f, s * 0.35f), T(120, 130, 140));
            return true;
        }
        if (n.Contains("cow"))
        {
            Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.1f), s * 0.8f, s * 0.65f, T(255, 255, 255));
            Raylib.DrawCircleV(c + new Vector2(-s * 0.3f, 0), s * 0.22f, T(40, 40, 40));
            Raylib.DrawCircleV(c + new Vector2(s * 0.35f, s * 0.3f), s * 0.18f, T(40, 40, 40));
            // Comes last because it overlaps the lower dark spot and must cover it.
            Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.5f), s * 0.45f, s * 0.25f, T(250, 170, 170));
            return true;
        }
        if (n.Contains("grass") || n.Contains("seed") || n.Contains("leaf"))
        {
            // Five blades with touching bases, their tips spread wider (0.38 a step against 0.3)
            // so they fan out. Heights fall from 0.9 in the middle to 0.75 and 0.6 at the sides.
            for (var i = -2; i <= 2; i++)
                Raylib.DrawTriangle(c + new Vector2(i * s * 0.3f - s * 0.15f, s * 0.8f), c + new Vector2(i * s * 0.3f + s * 0.15f, s * 0.8f), c + new Vector2(i * s * 0.38f, -s * (0.6f + 0.3f * (2 - Math.Abs(i)) / 2f)), T(90, 200, 70));
            return true;
        }
        if (n.Contains("plus") || n.Contains("add"))
        {
            // Uses the tint directly, with no palette colour, so the caller's colour is the one
            // shown; the circle below does the same.
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.15f, c.Y - s * 0.7f, s * 0.3f, s * 1.4f), tint);
            Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.15f, s * 1.4f, s * 0.3f), tint);
            return true;
        }
        if (n.Contains("circle") || n.Contains("dot") || n.Contains("knob"))
        {
            Raylib.DrawCircleV(c, s, tint);
            return true;
        }
        // Nothing has been drawn at this point, so the caller can still draw something else; an
        // empty name ends here too.
        return false;
    }
}
