/*
 * Checks which element UiSystem.HitTest picks for a point in the window, and whether the press
 * counts as being on the interface. The scenes come from UiFixture and are hit-tested directly
 * after loading, without stepping a frame. The result separates three outcomes: a button was
 * reached, the press was swallowed without a button, or nothing was hit.
 */
using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.UI;

public class UiHitTests
{
    public enum Setup
    {
        Plain,
        TopInactive,
        /// <summary>
        /// With BlocksRaycasts off the press passes through to the button below.
        /// </summary>
        TopGroupLetsRaysThrough,
        /// <summary>
        /// This and the next two settings stop the button from reacting but not from covering: it
        /// still takes the press, so the bottom button is not reached.
        /// </summary>
        TopGroupNotInteractable,
        TopButtonNotInteractable,
        TopButtonComponentDisabled,
        TopOnLowerSortedCanvas,
        TopHiddenByParentGroupLettingRaysThrough,
    }

    // Two 200x100 buttons overlap at the centre of the window; "top" is the later sibling.
    [Theory]
    [InlineData(Setup.Plain, "top", true)]
    [InlineData(Setup.TopInactive, "bottom", true)]
    [InlineData(Setup.TopGroupLetsRaysThrough, "bottom", true)]
    [InlineData(Setup.TopGroupNotInteractable, null, true)]
    [InlineData(Setup.TopButtonNotInteractable, null, true)]
    [InlineData(Setup.TopButtonComponentDisabled, null, true)]
    [InlineData(Setup.TopOnLowerSortedCanvas, "bottom", true)]
    [InlineData(Setup.TopHiddenByParentGroupLettingRaysThrough, "bottom", true)]
    public void A_press_goes_to_the_topmost_element_that_takes_it(Setup setup, string? expectedButton, bool onInterface)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button top = null!;
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            UiFixture.AddButton(s, canvas.Transform, "bottom", clicks);
            var parent = canvas.Transform;
            if (setup == Setup.TopOnLowerSortedCanvas)
            {
                // The top button is still created last, but its canvas sorts at 1 against 5, so
                // sort order must win over creation order.
                canvas.SortOrder = 5;
                parent = UiFixture.AddCanvas(s, "Behind", sortOrder: 1).Transform;
            }
            if (setup == Setup.TopHiddenByParentGroupLettingRaysThrough)
            {
                // The group sits on a parent and not on the button, so this shows that the setting
                // reaches down to children.
                var holder = s.CreateObject("holder", parent);
                holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                parent = holder.Transform;
            }
            top = UiFixture.AddButton(s, parent, "top", clicks);
            // Plain has no case, and the two settings that change the parent were dealt with
            // before the button was made.
            switch (setup)
            {
                case Setup.TopInactive: top.GameObject.SetActive(false); break;
                case Setup.TopGroupLetsRaysThrough: top.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
                case Setup.TopGroupNotInteractable: top.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
                case Setup.TopButtonNotInteractable: top.Interactable = false; break;
                case Setup.TopButtonComponentDisabled: top.Enabled = false; break;
            }
        });

        var hit = host.Scene.GetSystem<UiSystem>().HitTest(new Vector2(640, 360));

        // A null name alone could mean a swallowed press or a miss. OnInterface tells them apart.
        Assert.Equal(expectedButton, hit.Button?.Name);
        Assert.Equal(onInterface, hit.OnInterface);
    }

    [Fact]
    public void A_press_outside_every_element_misses_the_interface()
    {
        using var host = new HeadlessHost();
        host.LoadScene(s => UiFixture.AddButton(s, UiFixture.AddCanvas(s).Transform, "b", new List<string>()));

        // The button covers X 540 to 740 and Y 310 to 410, far from this point. The canvas itself
        // does not count as a hit.
        var hit = host.Scene.GetSystem<UiSystem>().HitTest(new Vector2(10, 10));

        Assert.Null(hit.Element);
        Assert.False(hit.OnInterface);
    }

    [Fact]
    public void A_press_on_a_text_child_of_a_button_reaches_the_button_and_a_plain_panel_swallows_presses()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        host.LoadScene(s =>
        {
            var canvas = UiFixture.AddCanvas(s);
            var b = UiFixture.AddButton(s, canvas.Transform, "buy", clicks);
            // Lies on top of the button and is a little smaller, so a press at the centre meets
            // the caption first and must be passed up to its parent button.
            var caption = UiFixture.AddElement(s, b.Transform, "caption", new(0.5f, 0.5f), Vector2.Zero, new(180, 80));
            caption.GameObject.AddComponent<Image>();
            var panel = UiFixture.AddElement(s, canvas.Transform, "panel", new(0.5f, 0.5f), new(400, 0), new(100, 100));
            panel.GameObject.AddComponent<Image>();
        });
        var ui = host.Scene.GetSystem<UiSystem>();

        Assert.Equal("buy", ui.HitTest(new Vector2(640, 360)).Button?.Name);
        // The panel is centred 400 to the right of the middle, at 640 + 400 = 1040. It has an
        // image but no button, so it takes the press and reports none.
        var onPanel = ui.HitTest(new Vector2(1040, 360));
        Assert.Null(onPanel.Button);
        Assert.True(onPanel.OnInterface);
    }
}
