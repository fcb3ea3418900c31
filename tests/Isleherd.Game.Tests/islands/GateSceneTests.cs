/*
 * Runs the shipped game scene on a temporary data folder and checks its gates, worker hints and
 * walls against the built-in world data. Start sets up the purse and the tutorial counter, loads
 * the scene and hands back the island registry. Two tests then let an autopilot steer: each frame
 * its axes go into the input state before the host steps, until the fourth island is bought or the
 * frames run out. The wall check works from tile geometry and is repeated after a reload, which
 * must bring back the same picture from the save.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Islands;

/// <summary>The gates, walls and worker hints of the shipped game scene.</summary>
public sealed class GateSceneTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly WorldData _data = WorldData.LoadBuiltIn();
    private readonly HeadlessHost _host;

    public GateSceneTests()
    {
        TestThread.LeaveRunnerContext();
        _host = new HeadlessHost(_folder.Path, seed: 7, scenes: GameScenes.CreateCatalog());
    }

    /// <summary>
    /// The host goes first, because it works on the folder that is removed after it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Gold and the tutorial counter are set before the scene loads, so that they are in place when
    /// its components start. The short advance lets the registry fill before it is handed out.
    /// </summary>
    private IslandManager Start(double gold = 0)
    {
        SaveAndLoadManager.Gold = gold;
        // Past the first-run tutorial, which freezes the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Advance(0.3f);
        return IslandManager.instance!;
    }

    [Fact]
    public void Each_island_but_the_last_has_an_upright_gate_that_sells_the_next_one_at_its_price()
    {
        var registry = Start();
        var islands = registry.islandController;
        for (var i = 0; i < islands.Count; i++)
        {
            var gate = islands[i].gateController;
            var layout = _data.Islands[i].Gate;
            // An island whose layout has no gate is the end of the chain; for the others the
            // island on sale is the next in the list, so i + 1 stays in range.
            if (layout == null)
            {
                Assert.Null(gate);
                continue;
            }
            Assert.NotNull(gate);
            Assert.Same(islands[i].IslandObject!.Transform, gate.Transform.Parent);
            Assert.Same(islands[i + 1], gate.islandToOpen);
            Assert.Equal(layout.Price, gate.islandToOpen!.newData.price);
            Assert.Equal(MoneyConverter.GetMoneyString(layout.Price), gate.Counter!.Text);
            Assert.Same(gate.Transform.GetChild(0), gate.CounterHolder);
            // The layout's side has three cases: null leaves the camera alone, "right" turns it to
            // the right, and another value turns it the other way.
            Assert.Equal(layout.CameraSide != null, gate.affectCameraSide);
            Assert.Equal(layout.CameraSide == "right", gate.affectCameraSideToRight);
            // Its own z stands upright, so the counter hangs above the gate.
            Assert.Equal(1f, gate.Transform.TransformDirection(Vector3.UnitZ).Y, 3);
            Assert.Equal(1f, gate.Transform.GetChild(1).Up.Y, 3);
            // With just the first island bought at the start, its gate is the one in use; the
            // later gates wait on islands not yet open.
            Assert.Equal(i == 0, gate.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void The_worker_houses_carry_hidden_arrows_and_locked_markers_for_their_island_counts()
    {
        // The purse is made large so that the number of islands is what holds the arrows back and
        // keeps the markers locked.
        Start(gold: 100000);
        _host.Step(2);
        foreach (var (house, shepherd, hint) in new[] { ("Farmer House", false, _data.Hints.Farmer), ("Shepherd House", true, _data.Hints.Shepherd) })
        {
            var root = _host.Scene.Find(house)!;
            var arrow = root.GetComponentInChildren<LandArrow>()!;
            Assert.Equal(shepherd, arrow.isShapherd);
            Assert.Equal(hint.Islands, arrow.targetLevel);
            Assert.Equal(hint.Gold, arrow.targetGold);
            // One island reached: plenty of gold does not show the arrow yet.
            Assert.False(arrow.arrow!.ActiveSelf);
            var marker = root.GetComponentInChildren<Triger>()!;
            Assert.Equal(hint.Islands, marker.targetLevel);
            Assert.True(marker.locked!.ActiveSelf);
            Assert.False(marker.open!.ActiveSelf);
        }
    }

    /// <summary>
    /// Height is ignored, and the limit is a squared distance: 0.25 means half a unit apart on the
    /// ground.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a with { Y = 0 }, b with { Y = 0 }) < 0.25f;

    [Fact]
    public void The_autopilot_buys_the_next_islands_as_soon_as_the_purse_covers_them_and_the_walls_between_them_go()
    {
        // Islands 2, 3 and 4 and a little over.
        var cost = _data.Islands.Take(3).Sum(i => i.Gate!.Price);
        // The gates of islands 1 to 3 sell islands 2 to 4, so their prices are the whole cost and
        // exactly 10 gold must remain at the end.
        var registry = Start(gold: cost + 10);
        // Islands only: the purse is sized for them.
        var pilot = new Autopilot(Autopilot.DefaultErrands().Where(e => e is not BuyUpgradesErrand));
        var scene = _host.Scene;
        var boughtAt = new List<float>();
        // Gives up after 7200 frames, so a stuck autopilot ends in a failed assertion and not in
        // an endless run.
        for (var frame = 0; frame < 60 * 120 && !registry.islandController[3].newData.isActivated; frame++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            _host.Step();
            // The first island is there from the start, hence the + 1. The times serve the failure
            // message below.
            if (registry.enabledControllers.Count > boughtAt.Count + 1) boughtAt.Add(_host.Time.Time);
        }
        Assert.True(registry.islandController[3].newData.isActivated, $"bought only {registry.enabledControllers.Count} islands, at {string.Join(", ", boughtAt)} s");
        Assert.Equal([1, 2, 3, 4], registry.islandData.Select(r => r.dataId));
        Assert.Equal(10, SaveAndLoadManager.Gold, 6);
        Assert.Equal([1, 2, 3, 4], IslandDataSave.SaveLoad!.datas.Where(r => r.isActivated).Select(r => r.dataId));
        _host.Advance(4f);

        // The cows of the new islands are his to take once they have risen.
        Assert.Contains(registry.islandController[1].IslandObject!.GetComponentsInChildren<ZelkGames.CowController>(), c => c.canTake);

        AssertWallsStandOnlyAtTheShore(registry, bought: 4);

        // A restart brings the islands back bought, and their walls go again as the grounds show.
        _host.LoadScene(GameScenes.Game);
        _host.Advance(0.5f);
        AssertWallsStandOnlyAtTheShore(IslandManager.instance!, bought: 4);
    }

    [Fact]
    public void From_a_first_run_the_autopilot_earns_and_buys_its_way_to_the_fourth_island()
    {
        // Starts without gold, so unlike the test above the autopilot has to earn each price, and
        // it keeps its full set of errands.
        var registry = Start();
        var pilot = new Autopilot();
        var scene = _host.Scene;
        // A quarter of an hour of play at most; it takes about nine minutes.
        for (var frame = 0; frame < 60 * 60 * 15 && !registry.islandController[3].newData.isActivated; frame++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            _host.Step();
        }
        Assert.True(registry.islandController[3].newData.isActivated,
            $"after {_host.Time.Time:0} s: {registry.enabledControllers.Count} islands, {SaveAndLoadManager.Gold} gold, doing {pilot.Current?.GetType().Name ?? "nothing"} at {scene.FindWithTag("Player")!.Transform.Position}");
        Assert.Equal([1, 2, 3, 4], registry.islandData.Select(r => r.dataId));
    }

    private void AssertWallsStandOnlyAtTheShore(IslandManager registry, int bought)
    {
        // Every wall of a bought island stands where water or an island not bought lies beyond, and is gone where a bought one does.
        var grid = _data.Grid;
        // The farm's tiles count as bought land too, so a wall facing the farm must be gone.
        var boughtTiles = _data.Islands.Take(bought).SelectMany(i => HexGrid.IslandTiles(i.CentreTile))
            .Concat(HexGrid.Cluster(_data.Farm.CentreTile, _data.Farm.Radius))
            .Select(t => grid.Centre(t.Q, t.R)).ToList();
        var open = 0;
        foreach (var island in registry.islandController.Take(bought))
        {
            // Opened walls are switched off, so inactive objects have to be included or the gone
            // ones would not be seen.
            foreach (var wall in island.GetComponentsInChildren<WallController>(true))
            {
                // Half a spacing forward from the wall reaches the centre of the tile on its far
                // side, which is then looked up among the bought centres.
                var beyond = wall.Transform.Position + wall.Transform.Forward * grid.Spacing / 2f;
                var across = boughtTiles.Any(c => Near(c, beyond));
                // Exactly one of the two may hold: either bought land lies across or the wall
                // stands.
                Assert.True(across != wall.GameObject.ActiveSelf, $"the wall of {island.Name} at {wall.Transform.Position} is {(wall.GameObject.ActiveSelf ? "up" : "gone")}");
                if (across) open++;
            }
        }
        // Without this floor the check would also pass if the geometry matched no neighbouring
        // tile and all walls still stood.
        Assert.True(open >= 6, $"only {open} walls opened between the bought islands");
    }
}
