/*
 * Checks where UiSystem places elements on the window, for scaled windows, stretched and scaled
 * rects, hidden parts and a canvas standing in the world. Scenes are built with UiFixture, and the
 * tests then read either ScreenRectOf for a rectangle or Refresh followed by TryGetElement for the
 * laid-out state. Anchored positions count upwards from the bottom left, while screen rectangles
 * count downwards from the top left. A second class checks the depth-first order of the scene
 * hierarchy.
 */
using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.UI;

public class UiLayoutTests
{
    public enum Kind { TopRightCorner, StretchWithMargin, BottomLeftCentred }

    // Reference resolution 1280x720; the canvas scale is the smaller of the width and height ratios.
    [Theory]
    [InlineData(Kind.TopRightCorner, 1280, 720, 1060, 20, 200, 100)]
    [InlineData(Kind.TopRightCorner, 2560, 1440, 2120, 40, 400, 200)]
    [InlineData(Kind.TopRightCorner, 1920, 720, 1700, 20, 200, 100)]
    [InlineData(Kind.TopRightCorner, 1280, 1440, 1060, 20, 200, 100)]
    [InlineData(Kind.StretchWithMargin, 1280, 720, 20, 20, 1240, 680)]
    [InlineData(Kind.StretchWithMargin, 2560, 1440, 40, 40, 2480, 1360)]
    [InlineData(Kind.BottomLeftCentred, 1280, 720, 50, 620, 100, 50)]
    [InlineData(Kind.BottomLeftCentred, 640, 360, 25, 310, 50, 25)]
    public void Elements_land_on_the_window_scaled_from_the_reference_resolution(Kind kind, int w, int h, float x, float y, float width, float height)
    {
        using var host = new HeadlessHost();
        RectTransform rt = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            // The bottom-left element has its centre at (100, 75) and is 50 high, so its top is
            // 100 above the bottom edge: 720 - 100 = 620.
            rt = kind switch
            {
                Kind.TopRightCorner => Corner(s, canvas),
                Kind.StretchWithMargin => Stretch(s, canvas),
                _ => UiFixture.AddElement(s, canvas.Transform, "bl", Vector2.Zero, new(100, 75), new(100, 50)),
            };
        });
        var ui = host.Scene.GetSystem<UiSystem>();
        // Set after loading, so the layout must follow the new size. At 1920x720 the scale stays 1
        // and the canvas just gets wider, so the corner element starts at 1920 - 20 - 200 = 1700.
        ui.ScreenSize = new Vector2(w, h);

        var r = ui.ScreenRectOf(rt);

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(height, r.Height, 3);
    }

    private static RectTransform Corner(Scene s, Canvas canvas)
    {
        var rt = UiFixture.AddElement(s, canvas.Transform, "corner", Vector2.One, new(-20, -20), new(200, 100));
        // Makes the offset apply to the element's own top-right corner, which lies 20 in from both
        // edges. With a centred pivot the rectangle would stick out past the window.
        rt.Pivot = Vector2.One;
        return rt;
    }

    private static RectTransform Stretch(Scene s, Canvas canvas)
    {
        var rt = UiFixture.AddElement(s, canvas.Transform, "stretch", Vector2.Zero, Vector2.Zero, new(-40, -40));
        // Comes after AddElement, which sets both anchors alike. The size is now the parent's plus
        // SizeDelta: 1280 - 40 = 1240 wide, with 20 left on either side.
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot()
    {
        using var host = new HeadlessHost();
        RectTransform panel = null!, child = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            panel = UiFixture.AddElement(s, canvas.Transform, "panel", new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
            child = UiFixture.AddElement(s, panel.Transform, "child", Vector2.One, Vector2.Zero, new(20, 20));
        });
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var ui = host.Scene.GetSystem<UiSystem>();

        var p = ui.ScreenRectOf(panel);
        var c = ui.ScreenRectOf(child);

        // 200 doubled is 400 around the centre (640, 360), so the rectangle starts at 640 - 200 =
        // 440 and 360 - 200 = 160.
        Assert.Equal(new ScreenRect(440, 160, 400, 400), p);
        // The child sits on the panel's top-right corner, doubled as well.
        Assert.Equal(new ScreenRect(820, 140, 40, 40), c);
    }

    [Fact]
    public void Hidden_elements_and_disabled_canvases_are_not_laid_out_and_alpha_multiplies_down_groups()
    {
        using var host = new HeadlessHost();
        RectTransform a = null!, b = null!, inner = null!;
        Canvas second = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            a = UiFixture.AddElement(s, canvas.Transform, "a", Vector2.Zero, Vector2.Zero, Vector2.One);
            a.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            inner = UiFixture.AddElement(s, a.Transform, "inner", Vector2.Zero, Vector2.Zero, Vector2.One);
            second = UiFixture.AddCanvas(s, "Second");
            b = UiFixture.AddElement(s, second.Transform, "b", Vector2.Zero, Vector2.Zero, Vector2.One);
        });
        var ui = host.Scene.GetSystem<UiSystem>();
        // TryGetElement reads the last layout, so a refresh is needed here and again after the
        // changes below.
        ui.Refresh();
        Assert.True(ui.TryGetElement(inner, out var e));
        // The element has no group of its own: 0.5 from the canvas times 0.5 from its parent gives
        // 0.25.
        Assert.Equal(0.25f, e.Alpha, 5);
        Assert.True(ui.TryGetElement(b, out _));

        // Switches off the parent and not the element, and below it the canvas and not its child,
        // so both must vanish through what holds them.
        a.GameObject.SetActive(false);
        second.Enabled = false;
        ui.Refresh();

        Assert.False(ui.TryGetElement(inner, out _));
        Assert.False(ui.TryGetElement(b, out _));
    }

    [Fact]
    public void A_world_space_canvas_in_front_of_the_camera_projects_around_the_screen_centre()
    {
        using var host = new HeadlessHost();
        RectTransform icon = null!;
        host.LoadScene(s =>
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            var cow = s.CreateObject("Cow");
            cow.Transform.Position = new Vector3(0, 0, 10);
            // The canvas object is a child of the cow and is not moved itself, so it gets its
            // distance of 10 from the parent.
            var go = s.CreateObject("Indicator", cow.Transform);
            var canvas = go.AddComponent<Canvas>();
            canvas.Mode = CanvasMode.WorldSpace;
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            icon = UiFixture.AddElement(s, go.Transform, "icon", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        });
        var ui = host.Scene.GetSystem<UiSystem>();

        var r = ui.ScreenRectOf(icon);

        Assert.Equal(640f, r.Center.X, 2);
        Assert.Equal(360f, r.Center.Y, 2);
        // One metre at ten metres with a 50 degree view on 720 pixels.
        var expected = 1f / (10f * MathF.Tan(25f * MathUtil.Deg2Rad)) * 360f;
        // About 77.2 pixels: 360 / (10 * tan 25 degrees), with the 100 unit icon counting as one
        // metre.
        Assert.Equal(expected, r.Height, 1);
    }
}

/// <summary>
/// Compares nodes of a small two-root tree with HierarchyOrder.Compare and expects the order in
/// which a depth-first walk meets them.
/// </summary>
public class HierarchyOrderTests
{
    [Fact]
    public void Nodes_compare_in_depth_first_order()
    {
        using var host = new HeadlessHost();
        var nodes = new List<Transform>();
        host.LoadScene(s =>
        {
            var r0 = s.CreateObject("r0").Transform;
            var a = s.CreateObject("a", r0).Transform;
            var a1 = s.CreateObject("a1", a).Transform;
            var b = s.CreateObject("b", r0).Transform;
            var r1 = s.CreateObject("r1").Transform;
            var c = s.CreateObject("c", r1).Transform;
            // Listed in the expected order: a1 comes before b although it lies deeper, and the
            // whole of r0's tree comes before r1.
            nodes.AddRange([r0, a, a1, b, r1, c]);
        });

        // Takes all 36 ordered pairs, so swapping the arguments must flip the sign and a node
        // compared with itself must give 0. Math.Sign lets Compare return any size of number.
        for (var i = 0; i < nodes.Count; i++)
            for (var j = 0; j < nodes.Count; j++)
                Assert.Equal(i.CompareTo(j), Math.Sign(HierarchyOrder.Compare(nodes[i], nodes[j])));
    }
}
