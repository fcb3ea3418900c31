/*
 * Runs the upgrade zones of the whole game scene on a headless host and judges them by what shows
 * on screen and what the save state holds afterwards. A test first calls Start on its fixture,
 * with a callback that fills the purse where gold matters, because scene lookups need a loaded
 * scene. It then moves the player object, sends input or lets an Autopilot act, and steps the host
 * so that the scene can react before the result is asserted. Gold and bought levels are read back
 * from the static SaveAndLoadManager.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Tests.Upgrades;

public sealed class UpgradeZoneTests : IDisposable
{
    private readonly UpgradeFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameObject Herdsman => _f.Scene.FindWithTag("Player")!;

    /// <summary>
    /// Places him at the point directly instead of walking him there, then runs three frames so
    /// that the zone can notice him and switch its panels.
    /// </summary>
    private void StandAt(Vector3 position)
    {
        Herdsman.Transform.Position = position;
        _f.Host.Step(3);
    }

    [Theory]
    [InlineData("Herdsman Upgrade Zone", "Herdsman Panels")]
    [InlineData("Farmer Upgrade Zone", "Farmer Panels")]
    [InlineData("Shepherd Upgrade Zone", "Shepherd Panels")]
    public void A_zone_shows_its_buttons_while_the_herdsman_stands_in_it(string zoneName, string groupName)
    {
        _f.Start();
        var zone = _f.Scene.Find(zoneName)!;
        // The group is still inactive here, so the search has to include inactive objects.
        var group = _f.Scene.FindFirst(go => go.Name == groupName, includeInactive: true)!;
        Assert.False(group.ActiveSelf);
        var away = Herdsman.Transform.Position;

        StandAt(zone.Transform.Position);
        Assert.True(group.ActiveSelf);
        Assert.All(group.GetComponentsInChildren<UpgradePanel>(), p => Assert.NotEqual("", p.buttonText!.Value));

        StandAt(away);
        Assert.False(group.ActiveSelf);
    }

    [Fact]
    public void Enter_presses_the_chosen_button_and_the_choice_moves_through_the_group()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 60);
        StandAt(_f.Scene.Find("Herdsman Upgrade Zone")!.Transform.Position);
        var input = _f.Scene.GetSystem<InputState>();
        var focus = _f.Scene.FindObjectOfType<UpgradePanelFocus>()!;
        _f.Host.Step();
        Assert.Equal(PlayerUpgradeButtons.CowCap, ((PlayerUpgradePanel)focus.Chosen!).buttonType);
        Assert.True(focus.Chosen.Transform.Find(UpgradePanelFocus.FocusName)!.GameObject.ActiveSelf);

        // The focus change is taken up by the step that follows, which is why the choice is read
        // only after it.
        input.MoveFocus(1);
        _f.Host.Step();
        Assert.Equal(PlayerUpgradeButtons.MilkTank, ((PlayerUpgradePanel)focus.Chosen!).buttonType);
        input.PressSubmit();
        _f.Host.Step();
        Assert.Equal(1, SaveAndLoadManager.Player_MilkTankCapacity);
        // The first milk tank step costs 50, so 60 gold leaves 10.
        Assert.Equal(10, SaveAndLoadManager.Gold);

        // A greyed button is not pressed by the key either.
        input.MoveFocus(-1);
        // Focus and submit go into the same step. The choice is back on cow capacity, whose first
        // step costs 40 (the autopilot test spends 90 on both, 50 of it on the tank), so 10 gold
        // cannot pay for it.
        input.PressSubmit();
        _f.Host.Step();
        Assert.Equal(0, SaveAndLoadManager.Player_CowCapacity);
        Assert.Equal(10, SaveAndLoadManager.Gold);
    }

    [Fact]
    public void The_autopilot_walks_to_the_stand_and_buys_by_pressing_the_button_on_screen()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 95);
        var pilot = new Autopilot([new BuyUpgradesErrand()]);
        // Ends early once both steps are paid for (95 - 40 - 50 = 5), and after 1200 frames at the
        // latest, so a stuck pilot fails the asserts below instead of hanging the run.
        for (var frame = 0; frame < 60 * 20 && SaveAndLoadManager.Gold > 5; frame++)
        {
            pilot.Drive(_f.Scene);
            _f.Host.Step();
        }
        Assert.Equal(1, SaveAndLoadManager.Player_CowCapacity);
        Assert.Equal(1, SaveAndLoadManager.Player_MilkTankCapacity);
        Assert.Equal(5, SaveAndLoadManager.Gold);
        Assert.Equal(2, pilot.Presses);
        Assert.Equal(4, PlayerUpgradeManager.instance!.currentCowCapacity.Capacity);
    }

    [Fact]
    public void The_autopilot_presses_only_what_is_on_screen_a_hidden_button_is_not_clicked()
    {
        _f.Start(() => SaveAndLoadManager.Gold = 95);
        // The herdsman is never moved to the stand in this test, so the panel is hidden and only a
        // search with inactive objects finds it.
        var panel = _f.Scene.FindObjectsOfType<PlayerUpgradePanel>(includeInactive: true)[0];
        var pilot = new Autopilot([new PressErrand(panel.GetComponent<Button>()!)]);
        for (var i = 0; i < 4; i++)
        {
            pilot.Drive(_f.Scene);
            _f.Host.Step();
        }
        Assert.Equal(0, pilot.Presses);
        Assert.Equal(95, SaveAndLoadManager.Gold);
    }

    /// <summary>
    /// Asks for the press on every drive without looking whether the button shows, so a press count
    /// of zero can only mean that the request was turned down further on.
    /// </summary>
    private sealed class PressErrand(Button button) : AutopilotErrand
    {
        public override Vector3? Goal(AutopilotView view)
        {
            view.Press(button);
            return view.At;
        }
    }
}
