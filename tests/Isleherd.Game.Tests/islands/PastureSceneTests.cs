/*
 * Runs the game scene in a headless host on a temporary data folder and checks its pastures: the
 * layout built from the world data, the clearance between grass and walls, eating and regrowth,
 * and the island records that come back after a restart. Tests get their island registry from
 * Start, which loads the scene anew. Calling Start again within a test ends the first run and
 * loads from the same folder, so the second registry shows what reached the disk. Controllers and
 * records taken from the earlier registry belong to the ended run and have to be fetched again
 * after a restart.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Islands;

/// <summary>The pastures of the shipped game scene, and what of them survives a restart on the same data folder.</summary>
public sealed class PastureSceneTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly WorldData _data = WorldData.LoadBuiltIn();
    /// <summary>
    /// Null until the first Start and replaced on each later one, so members that use it with a
    /// null-forgiving mark rely on Start having run.
    /// </summary>
    private HeadlessHost? _host;

    /// <summary>
    /// The host goes first, so the run has ended before the folder it works in is removed; a test
    /// that never called Start has no host to end.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _folder.Dispose();
    }

    /// <summary>Starts the game scene on the test's data folder (ending any earlier run) and lets the islands restore.</summary>
    private IslandManager Start()
    {
        TestThread.LeaveRunnerContext();
        // The earlier run has to end before a new host opens the same folder, or two runs would
        // share one set of save files. On the first call there is nothing to end.
        _host?.Dispose();
        _host = new HeadlessHost(_folder.Path, seed: 9, frameTime: 0.05f, scenes: GameScenes.CreateCatalog());
        _host.LoadScene(GameScenes.Game);
        // At 0.05 s a frame this is about six frames.
        _host.Advance(0.3f);
        // Read only after the load, so that it is the registry of the new scene and not that of
        // the run just ended.
        return IslandManager.instance!;
    }

    private string IslandFile => Path.Combine(_folder.Saves, SaveFileNames.Islands + ".save");

    /// <summary>
    /// Ready patches an island should list once its ground is awake: the authored ones, plus one
    /// plot's worth when the layout names a sown plot from 0 to 3. Any other plot number adds
    /// nothing.
    /// </summary>
    private int StartingReady(int island) => _data.Islands[island].ReadyPatches + (_data.Islands[island].SownPlot is >= 0 and < 4 ? PastureBuilder.PlotPatches : 0);

    [Fact]
    public void Every_island_gets_its_record_ready_grass_and_four_corner_plots_with_the_authored_one_grown()
    {
        var registry = Start();
        Assert.Equal(_data.Islands.Count, registry.islandController.Count);
        // On a first run the list of records holds just the first island's, and it is the very
        // object the controller uses, so a change through either is seen by both.
        Assert.Same(registry.islandController[0].newData, Assert.Single(registry.islandData));
        // Starting alone writes no island file, which is why the tests that restart save or add a
        // record first.
        Assert.False(File.Exists(IslandFile));
        Assert.Same(_host!.Scene.Find("SeedHouse")!.Transform, registry.seedHouse);
        Assert.NotNull(CowManager.Instance);

        for (var i = 0; i < _data.Islands.Count; i++)
        {
            var layout = _data.Islands[i];
            var island = registry.islandController[i];
            Assert.Equal($"Island {layout.Id}", island.Name);
            Assert.Equal(layout.Id, island.newData.dataId);
            Assert.Equal(layout.Bought, island.newData.isActivated);
            // An island's price is authored on the gate of the island before it: the second costs
            // what the first one's gate says, and the first costs nothing.
            Assert.Equal(i == 0 ? 0 : _data.Islands[i - 1].Gate!.Price, island.newData.price);

            var areas = island.GetComponent<FarmerIslandController>()!;
            Assert.Equal(4, areas.Areas.Count);
            // Compares four flags in order, so with sown plot 2 the expected row is false, false,
            // true, false.
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k == layout.SownPlot), areas.Areas.Select(a => a.ActiveSelf));
            // Inactive objects are included, because the patches of plots that are not grown would
            // otherwise be missed.
            Assert.All(areas.Areas, a => Assert.Equal(PastureBuilder.PlotPatches, a.GetComponentsInChildren<GrassController>(true).Count));

            var patches = island.Transform.Find("Ground")!.GameObject.GetComponentsInChildren<GrassController>(true);
            Assert.Equal(layout.ReadyPatches + 4 * PastureBuilder.PlotPatches, patches.Count);
            Assert.All(patches, p => Assert.Equal("N_Grass", p.Name));
            Assert.All(patches, p => Assert.True(p.GetComponent<SphereCollider>()!.IsTrigger));
            // The total above counts all four plots, while the renewable patches are the ready
            // ones and those of a single plot. The other three plots' patches must not be
            // renewable.
            Assert.Equal(layout.ReadyPatches + PastureBuilder.PlotPatches, patches.Count(p => p.data.renewable));
        }
        var first = registry.islandController[0];
        Assert.Equal(StartingReady(0), first.coveredGrass.Count);
        // The count alone would not show a patch listed twice in place of a missing one.
        Assert.Equal(first.coveredGrass.Count, first.coveredGrass.Distinct().Count());
        // Islands not bought yet have no ready grass: their ground has not woken.
        Assert.All(registry.islandController.Skip(1), i => Assert.Empty(i.coveredGrass));
    }

    [Fact]
    public void No_grass_patch_reaches_a_shore_wall_or_stands_under_a_gate()
    {
        var registry = Start();
        foreach (var island in registry.islandController)
        {
            var ground = island.Transform.Find("Ground")!.GameObject;
            var walls = ground.GetComponentsInChildren<BoxCollider>(true).Where(c => c.GameObject.Name == WorldBuilder.WallBlockerName).ToList();
            Assert.NotEmpty(walls);
            // Null for an island whose ground has no gate; the distance check further down is then
            // skipped.
            var gate = ground.Transform.Children.FirstOrDefault(c => c.GameObject.Name.StartsWith("Gate to", StringComparison.Ordinal));
            foreach (var patch in ground.GetComponentsInChildren<GrassController>(true))
            {
                var at = patch.Transform.Position;
                foreach (var wall in walls)
                {
                    // The wall's length runs along its local X; it is thin along Z.
                    var local = Vector3.Transform(at - wall.Transform.Position, Quaternion.Inverse(wall.Transform.Rotation));
                    // In the wall's own frame the patch is clear when it lies beyond half the
                    // wall's size plus the patch radius on at least one of the two axes. For a
                    // wall 10 long and 1 thick and a radius of 0.5, that means more than 1 from
                    // its middle line or more than 5.5 along it. Being near on both axes counts as
                    // touching.
                    var clear = MathF.Abs(local.Z) > wall.Size.Z / 2 + PastureBuilder.PatchVolumeRadius
                        || MathF.Abs(local.X) > wall.Size.X / 2 + PastureBuilder.PatchVolumeRadius;
                    Assert.True(clear, $"{patch.Name} on {island.Name} at {at} touches a wall");
                }
                // Heights are set to zero on both sides, so only the distance over the ground
                // counts.
                if (gate != null)
                    Assert.True(Vector3.Distance(at with { Y = 0 }, gate.Position with { Y = 0 }) > 2f, $"a patch of {island.Name} stands under its gate");
            }
        }
        var physics = _host!.Scene.GetSystem<PhysicsWorld>();
        Assert.False(physics.GetLayerCollision(PastureBuilder.GrassLayer, WorldBuilder.WallLayer));
        Assert.False(physics.GetLayerCollision(PastureBuilder.GrassLayer, PastureBuilder.GrassLayer));
        Assert.True(physics.GetLayerCollision(PastureBuilder.GrassLayer, 0));
    }

    [Fact]
    public void A_bite_throws_up_a_few_blades_that_outlive_the_eaten_patch()
    {
        var registry = Start();
        var patch = registry.islandController[0].coveredGrass[0];
        var blades = patch.eatingEffect_Fbx!;
        Assert.Empty(blades.Particles);
        // Eats the whole patch in one go: the rate reaches its full 100 of 100, and Completed then
        // ends the patch.
        patch.GrassRate(100, 100);
        patch.Completed();
        Assert.NotEmpty(blades.Particles);
        // The blades must be there right after the bite and still there a frame later, when the
        // patch itself has been eaten; a second later they must have run out.
        _host!.Step();
        Assert.NotEmpty(blades.Particles);
        _host.Advance(1f);
        Assert.Empty(blades.Particles);
    }

    [Fact]
    public void A_purchase_left_half_paid_comes_back_with_what_is_left_to_pay()
    {
        var registry = Start();
        var second = registry.islandController[1];
        // Only a record in the registry's list is expected back after a restart, so the island is
        // added before its price is lowered. The price is changed on the same object the list
        // holds.
        registry.AddIsland(second.newData);
        second.newData.price = 25;
        registry.Save();

        registry = Start();
        Assert.Equal([1, 2], registry.islandData.Select(r => r.dataId));
        second = registry.islandController[1];
        // The loaded record must be the one the controller works on, or later payments would
        // change an object that is not in the registry's list.
        Assert.Same(registry.islandData[1], second.newData);
        Assert.Equal(25, second.newData.price);
        Assert.False(second.newData.isActivated);
        Assert.False(second.IslandObject!.ActiveSelf);
        Assert.True(registry.islandController[0].newData.isActivated);
        // Being listed is not being bought: both records are back, but only the first island is
        // among the enabled ones.
        Assert.Equal([registry.islandController[0]], registry.enabledControllers);
    }

    [Fact]
    public void A_bought_island_comes_back_bought_with_its_grass_and_ground_and_is_offered_to_farmers()
    {
        var registry = Start();
        var second = registry.islandController[1];
        registry.AddIsland(second.newData);
        second.newData.price = 0;
        second.newData.isActivated = true;
        second.StartTask(second.SetActiveIsland());
        // Gives the activation routine 4 s to run before the state is saved and the run is ended.
        _host!.Advance(4f);
        registry.Save();

        registry = Start();
        second = registry.islandController[1];
        Assert.True(second.newData.isActivated);
        Assert.True(second.IslandObject!.ActiveSelf);
        Assert.Equal(StartingReady(1), second.coveredGrass.Count);
        Assert.Equal([1, 2], registry.enabledControllers.Select(i => i.newData.dataId));
        var centre = _data.Grid.Centre(_data.Islands[1].Center[0], _data.Islands[1].Center[1]);
        // Farmers and cows need ground to walk on, so the navigation mesh has to cover the
        // restored island's centre too.
        Assert.True(_host!.Scene.GetSystem<NavigationWorld>().IsOnMesh(centre));
        // Island 2 starts with exactly fifteen ready patches and one grown plot: a farmer may sow it.
        Assert.Equal(15, StartingReady(1));
        Assert.Same(second, registry.GetTargetPasture_Farmer(false).Item2);
        Assert.False(registry.islandController[2].IslandObject!.ActiveSelf);
        // The cows that woke with the restored ground are known to the cow registry.
        var cows = second.IslandObject.GetComponentsInChildren<CowController>();
        Assert.Equal(_data.Islands[1].Cows.Count, cows.Count);
        Assert.All(cows, c => Assert.Contains(c, CowManager.Instance!.loadedCows));
    }

    [Fact]
    public void An_eaten_patch_of_the_starting_island_is_missed_for_100_s_and_then_grows_back()
    {
        var registry = Start();
        var island = registry.islandController[0];
        // Takes a patch that reports no plot, so a ready patch of the ground itself is timed.
        var patch = island.coveredGrass.First(p => p.GetPlanting == null);
        patch.GrassRate(33, 100);
        patch.GrassRate(66, 100);
        patch.GrassRate(100, 100);
        patch.Completed();
        Assert.Equal(StartingReady(0) - 1, island.coveredGrass.Count);
        // The two advances add up to 100.1 s and bracket the regrowth: still missing at 99.5 s,
        // back 0.6 s later.
        _host!.Advance(99.5f);
        Assert.DoesNotContain(patch, island.coveredGrass);
        _host.Advance(0.6f);
        Assert.Contains(patch, island.coveredGrass);
        Assert.Equal(StartingReady(0), island.coveredGrass.Count);
    }

    [Fact]
    public void A_damaged_island_file_is_kept_aside_and_the_game_starts_as_on_a_first_run()
    {
        // No run has used the folder yet, so the test makes the save directory itself and puts the
        // damaged file there before the first load.
        Directory.CreateDirectory(_folder.Saves);
        var bytes = new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12, 2, 0, 0 };
        File.WriteAllBytes(IslandFile, bytes);

        var registry = Start();
        Assert.Same(registry.islandController[0].newData, Assert.Single(registry.islandData));
        Assert.Equal(StartingReady(0), registry.islandController[0].coveredGrass.Count);
        Assert.False(File.Exists(IslandFile));
        // Exactly one copy is expected, under the old name with a suffix, and byte for byte what
        // was written.
        var aside = Assert.Single(Directory.GetFiles(_folder.Saves, "_islandDatas.save.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        // Save is not called here, yet the record must be found by the next run. That run also
        // shows that a fresh island file can be written after the damaged one was moved away.
        registry.AddIsland(registry.islandController[1].newData);
        registry = Start();
        Assert.Equal([1, 2], registry.islandData.Select(r => r.dataId));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }
}
