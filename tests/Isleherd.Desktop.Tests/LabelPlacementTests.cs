using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop.Tests;

/// <summary>World labels and the icons and boards over heads kept inside the window's safe area and clear of the interface, at the resolutions players use.</summary>
public sealed class LabelPlacementTests
{
    private static bool Overlaps(Vector2 c, Vector2 size, ScreenRect r)
        => c.X - size.X / 2 < r.X + r.Width && c.X + size.X / 2 > r.X && c.Y - size.Y / 2 < r.Y + r.Height && c.Y + size.Y / 2 > r.Y;

    // Wanted positions as shares of the screen, so one table serves every resolution.
    public static IEnumerable<object[]> Cases()
    {
        var sizes = new[] { (1280, 720), (1920, 1080), (1024, 768) };
        var at = new[] { (0.5f, 0.5f), (0.08f, 0.06f), (0.1f, 0.16f), (0.5f, 0.06f), (0.95f, 0.08f), (0.5f, 0.9f), (0.3f, 0.8f), (0.995f, 0.5f), (0.002f, 0.998f) };
        foreach (var (w, h) in sizes)
            foreach (var (x, y) in at) yield return [w, h, x, y];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_an_icon_or_a_board_lands_in_the_safe_area_clear_of_the_interface_or_is_left_out(int width, int height, float x, float y)
    {
        using var host = new HeadlessHost(seed: 6, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.Game);
        host.Step(2);
        var ui = host.Scene.GetSystem<UiSystem>();
        var screen = new Vector2(width, height);
        ui.ScreenSize = screen;
        // The widest interface: the barn's buy buttons up too.
        host.Scene.FindObjectsOfType<BuildingInteractions>(includeInactive: true).First(z => z.openPanel?.Name == "Barn Panels").openPanel!.SetActive(true);
        ui.Refresh();
        var avoid = new List<ScreenRect>();
        LabelPlacement.Collect(ui, screen, avoid);
        Assert.Contains(avoid, r => r.Y + r.Height > height * 0.7f); // the buttons
        Assert.Contains(avoid, r => r.Y < height * 0.15f);           // the counters and the hint line

        var size = new Vector2(120, 34) * (height / 720f);
        var wanted = new Vector2(x * width, y * height);
        AssertClear("label", wanted, LabelPlacement.Place(wanted, size, screen, avoid), size, screen, avoid, 0f);

        // An icon over a head (a sprite) 10 m in front of a camera of the scene's own, where it lands on the wanted pixel.
        var eye = host.Scene.CreateObject("Test eye").AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 500, 0);
        const float depth = 10f;
        var tanHalf = MathF.Tan(eye.FieldOfView * MathF.PI / 360f);
        var ndc = new Vector2(2 * wanted.X / width - 1, 1 - 2 * wanted.Y / height);
        var icon = host.Scene.CreateObject("Udder icon").AddComponent<SpriteRenderer>();
        icon.Sprite = "udder";
        icon.Transform.Position = eye.Transform.Position + new Vector3(ndc.X * depth * tanHalf * width / height, ndc.Y * depth * tanHalf, depth);
        var vp = Coordinates.ViewProjection(eye.Transform.Position, eye.Transform.Rotation, eye.FieldOfView, screen.X / screen.Y, eye.NearClip, eye.FarClip);
        var placedIcon = LabelPlacement.Icon(icon, eye, vp, screen, avoid);
        var side = icon.Size * height / (2 * tanHalf) / depth;
        if (placedIcon is { } i) Assert.Equal(side, i.Size, 2);
        AssertClear("icon", wanted, placedIcon?.At, new Vector2(side), screen, avoid, 0.05f);

        // A cow's board (its fill ring and udder: a world-space canvas of 80 units) at the same place.
        var board = host.Scene.CreateObject("Cow Canvas").AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitsPerPixel = 0.01f });
        board.GameObject.AddComponent(new RectTransform { SizeDelta = new Vector2(80, 80) });
        board.Transform.Position = icon.Transform.Position;
        var placedBoard = LabelPlacement.Board(board, eye, vp, screen, avoid);
        var boardSide = 80 * 0.01f * height / (2 * tanHalf) / depth;
        if (placedBoard is { } b) Assert.Equal(boardSide, 80 * b.Scale, 2);
        // The canvas is drawn from its origin, the middle of its box.
        AssertClear("board", wanted, placedBoard?.At, new Vector2(boardSide), screen, avoid, 0.05f);
    }

    // In the open middle of the screen it is always drawn where its object is (within a float's rounding of the projection); elsewhere it may be left out rather than drawn under the interface.
    private static void AssertClear(string what, Vector2 wanted, Vector2? placed, Vector2 size, Vector2 screen, List<ScreenRect> avoid, float tolerance)
    {
        if (wanted == screen / 2) Assert.True(placed is { } p && Vector2.Distance(p, wanted) <= tolerance, $"{what} in the middle at {placed}, not {wanted}");
        if (placed is not { } c) return;
        var margin = screen.Y * LabelPlacement.SafeMarginShare;
        Assert.InRange(c.X - size.X / 2, margin - 0.01f, screen.X);
        Assert.InRange(c.Y - size.Y / 2, margin - 0.01f, screen.Y);
        Assert.InRange(c.X + size.X / 2, 0, screen.X - margin + 0.01f);
        Assert.InRange(c.Y + size.Y / 2, 0, screen.Y - margin + 0.01f);
        foreach (var r in avoid) Assert.False(Overlaps(c, size, r), $"{what} at {c} over the interface at {r}");
        Assert.True(Vector2.Distance(c, wanted) <= LabelPlacement.MostPush * size.Y + size.Length(), $"{what} pushed too far from its object");
    }

    [Fact]
    public void A_label_in_the_open_stays_where_its_object_is_and_one_under_a_bar_is_pushed_just_out()
    {
        var screen = new Vector2(1280, 720);
        var bar = new ScreenRect(300, 20, 680, 60);
        var size = new Vector2(100, 30);
        Assert.Equal(new Vector2(640, 400), LabelPlacement.Place(new Vector2(640, 400), size, screen, [bar]));
        var pushed = LabelPlacement.Place(new Vector2(640, 70), size, screen, [bar])!.Value;
        Assert.Equal(640, pushed.X, 2);
        Assert.Equal(bar.Y + bar.Height + LabelPlacement.Clearance + size.Y / 2, pushed.Y, 2);
        // Far off screen: not pinned to the edge.
        Assert.Null(LabelPlacement.Place(new Vector2(-400, 300), size, screen, []));
        // Under a rectangle too big to leave within a few plate heights: left out.
        Assert.Null(LabelPlacement.Place(new Vector2(640, 360), size, screen, [new ScreenRect(100, 100, 1080, 520)]));
    }
}
