/*
 * Checks the panel that announces a newly reached cow level: which levels open it, what it shows,
 * and how long an announcement is remembered. CowPanel.CowId is static, kept in Preferences, and
 * holds the highest announced level minus one, so level 2 is stored as 1. Cows share it, which
 * makes the order of milkings matter. The tests run one step first, then milk cows through
 * RecordWorld or call SetActivePanel directly.
 */
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class CowPanelTests
{
    /// <summary>
    /// Names of the active previews, so a test can check that exactly the expected one shows.
    /// </summary>
    private static string[] Shown(CowPanel panel) => panel.cows.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    [Fact]
    public void The_first_cow_to_reach_a_level_announces_it_and_a_second_cow_reaching_it_does_not()
    {
        using var world = RecordWorld.Make(cows: 2);
        world.Host.Step();
        var panel = world.Panel;
        Assert.Same(panel, CowPanel.instance);
        Assert.False(panel.Panel!.ActiveSelf);

        // Two milkings raise a cow from level 1 to 2. The text shows the level minus one, while
        // the preview is named after the level itself.
        RecordWorld.Milk(world.Cows[0], 2);
        Assert.True(panel.Panel.ActiveSelf);
        Assert.Equal("1", panel._text!.Value);
        Assert.Equal(["Preview 2"], Shown(panel));
        Assert.Equal(1, CowPanel.CowId);
        Assert.Equal(1, panel.idCount);
        panel.ClosePanel();

        // This cow does rise to level 2, but 2 - 1 is not above the stored 1, so the panel stays
        // closed.
        RecordWorld.Milk(world.Cows[1], 2);
        Assert.Equal(2, world.Cows[1].GetData.level);
        Assert.False(panel.Panel.ActiveSelf);

        // Three more milkings lift it to level 3, and 3 - 1 = 2 is above the stored 1.
        RecordWorld.Milk(world.Cows[1], 3);
        Assert.True(panel.Panel.ActiveSelf);
        Assert.Equal("2", panel._text.Value);
        Assert.Equal(["Preview 3"], Shown(panel));
    }

    /// <summary>
    /// The panel shows when level - 1 is above the stored number and the level is at most 8. Level
    /// 5 after 3 shows, as 4 &gt; 3; level 2 after 1 does not, as 1 is not above 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)] // level 1 is where every cow starts
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(5, 3, true)]
    [InlineData(8, 6, true)]  // the last preview
    [InlineData(9, 0, false)] // above the last preview
    [InlineData(10, 0, false)]
    public void A_level_is_announced_only_above_the_highest_one_so_far_and_up_to_level_8(int level, int announced, bool shows)
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        CowPanel.CowId = announced;
        world.Panel.SetActivePanel(level);
        Assert.Equal(shows, world.Panel.Panel!.ActiveSelf);
        // A refused level leaves the stored number alone, so levels 9 and 10 do not raise it
        // either.
        Assert.Equal(shows ? level - 1 : announced, CowPanel.CowId);
    }

    [Fact]
    public void A_cow_reaching_level_10_shows_no_panel_but_still_changes_its_model()
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        var cow = world.Cows[0];
        cow.cowData.level = 9;
        // Setting the level on the record does not change the model, so it is brought in line
        // before the 11 milkings that level 9 needs.
        cow.SellectCowModel();
        RecordWorld.Milk(cow, 11);
        Assert.Equal(10, cow.GetData.level);
        Assert.Equal("Model L10", cow.model!.Name);
        Assert.False(world.Panel.Panel!.ActiveSelf);
        Assert.Equal(0, CowPanel.CowId);
    }

    [Fact]
    public void A_level_announced_once_stays_announced_when_the_game_scene_is_loaded_again()
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        RecordWorld.Milk(world.Cows[0], 2);
        Assert.True(world.Panel.Panel!.ActiveSelf);

        // The same host keeps its preferences. Id 2 gives a cow without a record, which starts at
        // level 1 and can reach level 2 again.
        var again = RecordWorld.Load(world.Host, cows: 1, firstId: 2);
        world.Host.Step();
        Assert.Same(again.Panel, CowPanel.instance);
        RecordWorld.Milk(again.Cows[0], 2);
        Assert.False(again.Panel.Panel!.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt("CowId"));
    }

    [Fact]
    public void The_announced_level_reaches_the_disk_with_the_next_flushing_write()
    {
        var folder = Path.Combine(Path.GetTempPath(), "isleherd-cowid-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world must be disposed before the second opens the same folder, so the
            // number can only come back from the disk.
            using (var world = RecordWorld.Make(dataFolder: folder))
            {
                world.Host.Step();
                RecordWorld.Milk(world.Cows[0], 2);
                Assert.Equal(1, CowPanel.CowId);
                Preferences.Flush(); // any write that flushes, such as the gold after a sale
            }
            // Being declared inside the try block, this world is disposed before the finally block
            // deletes its folder.
            using var next = RecordWorld.Make(dataFolder: folder, firstId: 2);
            next.Host.Step();
            Assert.Equal(1, CowPanel.CowId);
            RecordWorld.Milk(next.Cows[0], 2);
            Assert.False(next.Panel.Panel!.ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_camera_button_hides_only_while_the_panel_shows()
    {
        using var world = RecordWorld.Make();
        var cam = world.Scene.CreateObject("Cam Button");
        var panel = world.Panel;
        panel.camButton = cam;
        world.Host.Step();

        panel.SetActivePanel(2);
        Assert.False(cam.ActiveSelf);
        // The panel's close button.
        panel.Panel!.Transform.Find("Close Button")!.GameObject.GetComponent<Isleherd.Engine.UI.Button>()!.Click();
        Assert.False(panel.Panel.ActiveSelf);
        Assert.True(cam.ActiveSelf);

        // Level 2 is already stored. Hiding the camera button here would leave it hidden with no
        // panel to close.
        panel.SetActivePanel(2); // announced before: nothing shows, nothing hides
        Assert.True(cam.ActiveSelf);

        panel.SetActivePanel(3);
        Assert.False(cam.ActiveSelf);
        // Disabling the component while the panel is open must also bring the camera button back,
        // as the close button is not used then.
        panel.Enabled = false;
        Assert.True(cam.ActiveSelf);
    }
}
