/*
 * Checks the herdsman's canvas: which icon it shows, the milk text and the blocker that hides it.
 * The constructor loads the scene, so the tests change saved values while it is running, and the
 * indicators pick them up at the next host step.
 */
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Tests.Player;

public sealed class IndicatorTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();

    public IndicatorTests() => _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The parts are found by name on each use. The icon lookups must also find hidden children,
    /// since the tests read ActiveSelf on icons that are switched off.
    /// </summary>
    private GameObject Canvas => _f.Herdsman.Transform.Find("Player Canvas")!.GameObject;
    private GameObject CowIcon => Canvas.Transform.Find("Cow Icon")!.GameObject;
    private GameObject MilkIcon => Canvas.Transform.Find("Milk Icon")!.GameObject;
    private Text MilkText => Canvas.GetComponent<Player_MilkyIndicetor>()!.milkyText!;

    [Fact]
    public void The_cow_icon_shows_without_milk_and_one_bottle_switches_to_milk_in_the_same_frame()
    {
        Assert.True(CowIcon.ActiveSelf);
        Assert.False(MilkIcon.ActiveSelf);
        SaveAndLoadManager.PlayerLoadedMilk = 1;
        // A single step lies between the change and the checks, so a frame with both icons or
        // neither would fail.
        _f.Host.Step();
        Assert.False(CowIcon.ActiveSelf);
        Assert.True(MilkIcon.ActiveSelf);
        SaveAndLoadManager.PlayerLoadedMilk = 0;
        _f.Host.Step();
        Assert.True(CowIcon.ActiveSelf);
        Assert.False(MilkIcon.ActiveSelf);
    }

    /// <summary>
    /// Capacity is 10, 15 or 20 for 0, 1 or 2 steps. The row 12/10 shows that the carried amount is
    /// not cut to the capacity, and 0.5/15 that fractions are kept.
    /// </summary>
    [Theory]
    [InlineData(12, 0, "12/10")]
    [InlineData(3, 2, "3/20")]
    [InlineData(0.5, 1, "0.5/15")]
    public void The_milk_text_shows_what_he_carries_against_his_capacity(double milk, int stepsBought, string expected)
    {
        SaveAndLoadManager.Player_MilkTankCapacity = stepsBought;
        // The scene is already loaded, so the new step count reaches the current rows only through
        // this call.
        _f.Upgrades.RefreshData();
        SaveAndLoadManager.PlayerLoadedMilk = milk;
        _f.Host.Step();
        Assert.Equal(expected, MilkText.Value);
    }

    [Fact]
    public void A_disabled_milk_text_is_not_rewritten()
    {
        SaveAndLoadManager.PlayerLoadedMilk = 4;
        _f.Host.Step();
        Assert.Equal("4/10", MilkText.Value);
        MilkText.Enabled = false;
        SaveAndLoadManager.PlayerLoadedMilk = 9;
        _f.Host.Step(3);
        Assert.Equal("4/10", MilkText.Value);
        MilkText.Enabled = true;
        // One frame after it is enabled again, the text catches up with the value saved meanwhile.
        _f.Host.Step();
        Assert.Equal("9/10", MilkText.Value);
    }

    [Fact]
    public void A_blocker_hides_his_canvas_while_it_is_shown()
    {
        var blocker = _f.Host.Scene.CreateObject("Upgrade Panel");
        blocker.AddComponent(new PlayerCanvasBlocker { PlayerCanvas = Canvas });
        // No host step comes between these changes and checks: the blocker must act at once when
        // it is added, hidden or shown.
        Assert.False(Canvas.ActiveSelf);
        blocker.SetActive(false);
        Assert.True(Canvas.ActiveSelf);
        blocker.SetActive(true);
        Assert.False(Canvas.ActiveSelf);
    }
}
