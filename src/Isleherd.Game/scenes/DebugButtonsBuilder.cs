/*
 * Puts a column of cheat buttons under the given HUD transform, each wired to a method of the one
 * Cheat component that sits on the column and is returned to the caller.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Scenes;

/// <summary>The debug buttons (only with --debug): a column on the left of the screen that adds gold, tank milk or carried milk.</summary>
public static class DebugButtonsBuilder
{
    public static Cheat Build(Scene scene, Transform hud)
    {
        var column = scene.CreateObject("Debug Buttons", hud);
        column.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(24, 0), SizeDelta = new Vector2(200, 200) });
        var cheat = column.AddComponent<Cheat>();
        // Top to bottom order; the delegates bind to this Cheat instance, so it has to be added
        // first.
        var rows = new (string Label, Action Press)[] { ("+10000 gold", cheat.Add_Gold), ("+1 milk in tank", cheat.Add_Milk), ("+1 milk carried", cheat.Add_LoadedMilk) };
        for (var i = 0; i < rows.Length; i++)
        {
            var go = scene.CreateObject("Debug " + rows[i].Label, column.Transform);
            // Rows step down 64 units and are 54 high, leaving a gap of 10; the third spans 128 to
            // 182, within the column's 200.
            go.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(0, -i * 64), SizeDelta = new Vector2(200, 54) });
            go.AddComponent(new Image { Color = Color.FromHex("#8E44AD").WithAlpha(0.85f), CornerRadius = 14 });
            go.AddComponent<Button>().Clicks().AddListener(rows[i].Press);
            var label = scene.CreateObject("Label", go.Transform);
            label.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            // Stretched over the whole button, the label must not take raycasts, or it could catch
            // presses meant for the button.
            label.AddComponent(new Text { Value = rows[i].Label, FontSize = 22f, Bold = true, RaycastTarget = false });
        }
        return cheat;
    }
}
