/*
 * Builds the pause menu's object tree and returns its PauseMenu component with the references
 * filled in. Build makes the canvas root, a full-size menu object, the panel and the two texts,
 * then calls Row for each slot; Row calls Frame for itself and again for each cell, and Stretch
 * makes the children sized from their parent. Creation order matters, since later siblings lie
 * over earlier ones. Rows and focus outlines start inactive, and the rows are neither filled nor
 * spread down the panel here.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The pause menu's canvas, above every other: a backdrop that dims the game and takes every press
/// that misses the menu, a panel, the title, the help line and a fixed set of row objects that the
/// menu fills from the page it shows.
/// </summary>
public static class PauseMenuBuilder
{
    public const string Name = "Pause Menu";
    public const int SortOrder = 200, Slots = 16;
    /// <summary>
    /// In canvas units; the panel, the canvas's minimum size and the label's width are worked out
    /// from these, so changing one shifts them too.
    /// </summary>
    public const float RowWidth = 760f, CellWidth = 130f, CellGap = 8f;

    public static PauseMenu Build(Scene scene)
    {
        var root = scene.CreateObject(Name);
        var canvas = root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = SortOrder });
        root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var menu = Stretch(scene, root.Transform, "Menu", Vector2.Zero);
        Stretch(scene, menu.Transform, "Backdrop", Vector2.Zero).AddComponent(new Image { Color = new Color(0.02f, 0.05f, 0.08f, 0.62f) });
        var top = new Vector2(0.5f, 1);
        var panel = UiElements.Create(scene, menu.Transform, "Panel", top, top, Vector2.Zero, new Vector2(RowWidth + 48, 400), top);
        panel.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.96f), CornerRadius = 24 });

        // Must come before the sizes below, which read margin, rowsTop, rowHeight and rowsBottom
        // from this new component.
        var pause = root.AddComponent<PauseMenu>();
        pause.menu = menu;
        pause.canvas = canvas;
        pause.panel = panel.GetComponent<RectTransform>();
        // The panel is as wide as a 1280x720 screen allows at the largest interface scale.
        canvas.MinimumSize = new Vector2(RowWidth + 48 + 2 * pause.margin, pause.rowsTop + 6 * pause.rowHeight + pause.rowsBottom + 2 * pause.margin);
        pause.title = UiElements.Create(scene, menu.Transform, "Title", top, top, Vector2.Zero, new Vector2(RowWidth, 56), top)
            .AddComponent(new Text { FontSize = 36f, Bold = true, Color = Color.White });
        pause.help = UiElements.Create(scene, menu.Transform, "Help", top, top, Vector2.Zero, new Vector2(RowWidth, 36), top)
            .AddComponent(new Text { FontSize = 20f, Color = Color.FromHex("#DDE6EA") });

        pause.slots = new PauseMenu.Slot[Slots];
        // Rows are 6 units shorter than rowHeight, which leaves a gap between rows set rowHeight
        // apart.
        for (var i = 0; i < Slots; i++) pause.slots[i] = Row(scene, menu.Transform, i, pause.rowHeight - 6f);
        return pause;
    }

    private static PauseMenu.Slot Row(Scene scene, Transform parent, int i, float height)
    {
        var top = new Vector2(0.5f, 1);
        var row = UiElements.Create(scene, parent, $"Row {i}", top, top, Vector2.Zero, new Vector2(RowWidth, height), top);
        var slot = new PauseMenu.Slot { row = row, button = row.AddComponent<Button>() };
        (slot.focus, slot.face) = Frame(scene, row.Transform, 12f);
        var left = new Vector2(0, 0.5f);
        // The label gets what three cells leave: 760 - 3 * 138 - 24 = 322 units. Starting at 18 it
        // ends at 340, 8 short of the third cell from the right, whose left edge is at 348.
        slot.label = UiElements.Create(scene, row.Transform, "Label", left, left, new Vector2(18, 0), new Vector2(RowWidth - 3 * (CellWidth + CellGap) - 24, height), left)
            .AddComponent(new Text { FontSize = 21f, Bold = true, Alignment = TextAnchor.MiddleLeft, Color = Color.FromHex("#2B4C5E") });
        slot.cells = new PauseMenu.Cell[MenuRow.MaxCells];
        var right = new Vector2(1, 0.5f);
        for (var c = 0; c < MenuRow.MaxCells; c++)
        {
            // Distance from the row's right edge to the cell's, counted back from the last cell:
            // -6 for the last, -144 for the one before it, then -282.
            var x = -6f - (MenuRow.MaxCells - 1 - c) * (CellWidth + CellGap);
            var go = UiElements.Create(scene, row.Transform, $"Cell {c}", right, right, new Vector2(x, 0), new Vector2(CellWidth, height - 8), right);
            var cell = new PauseMenu.Cell { go = go, button = go.AddComponent<Button>() };
            (cell.focus, cell.face) = Frame(scene, go.Transform, 8f);
            // Takes no presses itself, so they reach the face behind the text.
            cell.text = Stretch(scene, go.Transform, "Text", Vector2.Zero).AddComponent(new Text { FontSize = 20f, Color = Color.FromHex("#2B4C5E"), RaycastTarget = false });
            slot.cells[c] = cell;
        }
        // All rows are created at the same top-centre spot and would overlap if shown before being
        // placed.
        row.SetActive(false);
        return slot;
    }

    /// <summary>The yellow focus outline behind a face that takes the presses.</summary>
    private static (GameObject Focus, Image Face) Frame(Scene scene, Transform parent, float corner)
    {
        // Created before the face so that only its rim shows around it.
        var focus = Stretch(scene, parent, "Focus", new Vector2(10, 10));
        focus.AddComponent(new Image { Color = Color.FromHex("#FFD23F"), CornerRadius = corner + 4, RaycastTarget = false });
        focus.SetActive(false);
        var face = Stretch(scene, parent, "Face", Vector2.Zero).AddComponent(new Image { Color = PauseMenu.RowColour, CornerRadius = corner });
        return (focus, face);
    }

    /// <summary>
    /// The anchors span the parent, so grow is added to the parent's size: zero fills it exactly,
    /// (10, 10) is 10 wider and 10 taller.
    /// </summary>
    private static GameObject Stretch(Scene scene, Transform parent, string name, Vector2 grow)
        => UiElements.Create(scene, parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, grow);
}
