using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The autopilot takes milk from the tank to the market in the game scene and is paid for it.</summary>
public sealed class MilkRoadAutopilotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-milkroad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_herdsman_loads_at_the_tank_sells_at_the_market_and_earns_ten_gold_a_unit()
    {
        using var host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        SaveAndLoadManager.Milk = 14;
        // Past the first-run tutorial, which places and freezes the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        var scene = host.Scene;
        var pilot = new Autopilot();
        var capacity = PlayerUpgradeManager.instance!.currentMilkTankCapacity.Capacity;
        var market = scene.FindObjectOfType<MilkToGold>()!;
        var stack = PlayerStacking.Instance!;

        var mostCarried = 0.0;
        var mostOnBack = 0;
        var sold = false;
        for (var frame = 0; frame < 60 * 90 && !sold; frame++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            host.Step();
            mostCarried = Math.Max(mostCarried, SaveAndLoadManager.PlayerLoadedMilk);
            mostOnBack = Math.Max(mostOnBack, stack.Count);
            sold = SaveAndLoadManager.Gold > 0 && !market.animaterWorking && market.InFlight == 0;
        }

        Assert.True(sold, $"no sale finished: gold {SaveAndLoadManager.Gold}, carried {SaveAndLoadManager.PlayerLoadedMilk}, tank {SaveAndLoadManager.Milk}");
        Assert.Equal(capacity, mostCarried);
        Assert.Equal(capacity, mostOnBack);
        Assert.Equal(10.0 * capacity, SaveAndLoadManager.Gold);
        Assert.Equal(14.0 - capacity, SaveAndLoadManager.Milk);
        Assert.Equal(0.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.False(stack.hasMilk);
        Assert.False(PlayerStacking.isWorking);
    }

    [Fact]
    public void A_tank_hidden_during_its_loading_run_gives_the_herdsmans_stack_back()
    {
        using var host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        SaveAndLoadManager.Milk = 14;
        // Past the first-run tutorial, which places and freezes the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        var tank = MilkTankGate.Instance!;
        var player = host.Scene.FindWithTag("Player")!;
        player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(tank.Transform.Position);
        player.Transform.Position = tank.Transform.Position;
        for (var f = 0; f < 100 && !tank.work; f++) host.Step();
        Assert.True(tank.work, "the loading run never started");
        Assert.True(PlayerStacking.isWorking);

        tank.GameObject.SetActive(false);
        Assert.False(PlayerStacking.isWorking);
        Assert.False(tank.work);
        host.Advance(3f);
        // What landed before is carried; nothing came out of nowhere.
        Assert.Equal(14.0, SaveAndLoadManager.Milk + SaveAndLoadManager.PlayerLoadedMilk);
    }
}
