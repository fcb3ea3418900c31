using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>A small lasting notice at the bottom of the window while progress is not being saved, with the reason.</summary>
internal static class SavingNotice
{
    public static string? Text(string? problem) => problem == null ? null : $"Progress is not being saved: {problem}";

    public static void Draw(UiPainter ui, Vector2 screen)
    {
        if (Text(SavingStatus.Problem) is not { } text) return;
        const int size = 17;
        var width = Math.Min(screen.X - 16, 12 + text.Length * 9);
        var box = new Rectangle((screen.X - width) / 2, screen.Y - 44, width, 32);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Raylib_cs.Color(150, 30, 30, 215));
        ui.DrawTextCentred(text, new Vector2(screen.X / 2, box.Y + 16), size, Engine.Color.White, Engine.Color.Clear, false);
    }
}
