using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Isleherd.Desktop.Rendering;

/// <summary>Draws the arrow at the screen's edge that points to the gate on sale while it is out of the picture.</summary>
internal sealed class PointerPainter
{
    private Scene? _scene;
    private GatePointer? _pointer;

    public void Draw(Scene scene, Vector2 screen, IReadOnlyList<ScreenRect> avoid)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _pointer = scene.FindObjectOfType<GatePointer>();
        }
        if (_pointer is not { Shows: true } p) return;
        var scale = screen.Y / 720f;
        var size = 30f * scale;
        // Kept clear of the counters and buttons like the world's labels.
        if (LabelPlacement.Place(p.At, new Vector2(size * 2.4f), screen, avoid) is not { } at) return;
        var d = p.Direction;
        var side = new Vector2(-d.Y, d.X);
        Raylib.DrawCircleV(at, size * 1.05f, new RlColor(30, 52, 64, 200));
        var tip = at + d * size * 0.9f;
        var back = at - d * size * 0.55f;
        Raylib.DrawTriangle(tip, back - side * size * 0.6f, back + side * size * 0.6f, new RlColor(255, 210, 40, 255));
        Raylib.DrawTriangle(tip, back + side * size * 0.6f, back - side * size * 0.6f, new RlColor(255, 210, 40, 255));
    }
}
