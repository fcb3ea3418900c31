using System.Numerics;
using Raylib_cs;

namespace Isleherd.Desktop.Rendering;

/// <summary>A short line at the bottom of the window for a moment (the screenshot's file name), fading out at the end.</summary>
internal sealed class ScreenNote
{
    public const float ShowSeconds = 3f;

    private string? _text;
    private float _left;

    public void Show(string text)
    {
        _text = text;
        _left = ShowSeconds;
    }

    public void Draw(UiPainter ui, Vector2 screen, float dt)
    {
        if (_text == null) return;
        _left -= dt;
        if (_left <= 0f) { _text = null; return; }
        var fade = Math.Clamp(_left / 0.4f, 0f, 1f);
        var size = MathF.Max(16f, screen.Y * 0.026f);
        ui.DrawTextOnPlate(_text, new Vector2(screen.X / 2f, screen.Y * 0.7f), size, Engine.Color.White.WithAlpha(fade), Engine.Color.FromHex("#1E3440").WithAlpha(0.85f * fade));
    }
}
