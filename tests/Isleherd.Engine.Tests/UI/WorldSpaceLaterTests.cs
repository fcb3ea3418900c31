using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.UI;

/// <summary>
/// The end-of-frame pass lays out the screen-space canvases and leaves the world-space ones until their
/// elements are first looked at: what is looked at is then exactly what a whole pass at that moment gives,
/// in the same draw order, world-space first, with the screen-space elements answered at once.
/// </summary>
public class WorldSpaceLaterTests
{
    [Fact]
    public void Elements_looked_at_after_a_frame_are_a_whole_layout_in_draw_order()
    {
        using var host = new HeadlessHost();
        var icons = new List<RectTransform>();
        RectTransform button = null!, pill = null!;
        host.LoadScene(s =>
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            var hud = UiFixture.AddCanvas(s, "HUD", sortOrder: 2);
            button = UiFixture.AddElement(s, hud.Transform, "button", new(0.5f, 0.1f), Vector2.Zero, new(200, 80));
            var top = UiFixture.AddCanvas(s, "Top", sortOrder: 1);
            pill = UiFixture.AddElement(s, top.Transform, "pill", new(0.9f, 0.9f), Vector2.Zero, new(120, 40));
            for (var i = 0; i < 6; i++)
            {
                var cow = s.CreateObject("Cow " + i);
                cow.Transform.Position = new Vector3(i - 3, 0, 8 + i);
                var go = s.CreateObject("Indicator", cow.Transform);
                var canvas = go.AddComponent<Canvas>();
                canvas.Mode = CanvasMode.WorldSpace;
                canvas.SortOrder = i % 2;
                go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
                icons.Add(UiFixture.AddElement(s, go.Transform, "icon", new(0.5f, 0.5f), Vector2.Zero, new(60, 60)));
            }
        });
        var ui = host.Scene.GetSystem<UiSystem>();
        for (var frame = 0; frame < 3; frame++)
        {
            host.Scene.Find("Cow 2")!.Transform.Position += new Vector3(0.5f, 0, 0);
            host.Step();
            // A screen-space element is there before anything world-space is laid out.
            Assert.True(ui.TryGetElement(button, out var first));
            var seen = ui.Elements.ToList();
            Assert.Equal(14, seen.Count); // each world-space canvas has a rectangle of its own
            Assert.True(ui.TryGetElement(icons[2], out var icon) && icon.Visible);
            Assert.Equal(first, seen.Single(e => e.Rect == button));
            ui.Refresh();
            Assert.Equal(ui.Elements, seen);
            Assert.Equal(icon, ui.Elements.Single(e => e.Rect == icons[2]));
            // World-space canvases draw first, the screen-space ones after them by sort order.
            Assert.Equal([pill, button], seen.Skip(12).Select(e => e.Rect));
        }
    }
}
