using System.Numerics;

namespace Isleherd.Engine.UI;

/// <summary>
/// The four corners of an element on the window, in pixels with the origin at the top-left and y
/// growing downwards (as windows report the pointer); a screen-space element's quad is an upright rectangle.
/// </summary>
public readonly record struct ScreenQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight)
{
    /// <summary>The upright rectangle around the corners: (X, Y) is its top-left corner.</summary>
    public ScreenRect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Whether the point lies inside the quad (edges included), whichever way its corners wind.</summary>
    public bool Contains(Vector2 p)
    {
        var a = Side(BottomLeft, TopLeft, p);
        var b = Side(TopLeft, TopRight, p);
        var c = Side(TopRight, BottomRight, p);
        var d = Side(BottomRight, BottomLeft, p);
        return (a >= 0 && b >= 0 && c >= 0 && d >= 0) || (a <= 0 && b <= 0 && c <= 0 && d <= 0);
    }

    private static float Side(Vector2 from, Vector2 to, Vector2 p)
        => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
}

/// <summary>An upright rectangle on the window in pixels; (X, Y) is the top-left corner and y grows downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
