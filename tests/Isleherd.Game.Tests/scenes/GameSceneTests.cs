/*
 * Loads the real game scene headless and checks the world at the start of a game: the objects and
 * tags that are looked up by name, the land that can be walked, and the walls along the shore. The
 * log sink is added in the constructor, before a test loads the scene, so errors while building
 * are caught. Each test loads the scene itself and steps the host before it asks about navigation
 * or objects.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Scenes;

public sealed class GameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog());
    private readonly CaptureSink _log = new();

    public GameSceneTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void The_game_scene_builds_the_world_with_the_names_and_tags_the_game_looks_for()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
        // Checked first, so an error while building is reported itself and not as a missing object
        // further on.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        var scene = _host.Scene;
        foreach (var name in new[] { "Player Cow Container", "Other Cow Container", "SeedHouse", "Farmyard", "Bell Spot", "Main Camera" })
            Assert.NotNull(scene.Find(name));
        Assert.Equal("StaticTrigger", scene.Find("Farmyard")!.Tag);
        Assert.Equal("Barn_CowTrigger", scene.Find("Bell Spot")!.Tag);
        Assert.Equal(WorldData.LoadBuiltIn().Islands.Count, scene.FindAllWithTag("Island").Count);
        Assert.NotNull(UiManager.Instance);
        Assert.NotNull(PoolManager.Instance);
    }

    [Fact]
    public void Only_the_farm_and_the_bought_island_can_be_walked_at_the_start()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
        var scene = _host.Scene;
        var nav = scene.GetSystem<NavigationWorld>();
        var data = WorldData.LoadBuiltIn();
        var grid = data.Grid;
        var farm = grid.Centre(data.Farm.Center[0], data.Farm.Center[1]);
        // The list counts from 0 while the object names count from 1, so entry 0 is "Island 1" and
        // entry 1 is "Island 2".
        var island1 = grid.Centre(data.Islands[0].Center[0], data.Islands[0].Center[1]);
        var island2 = grid.Centre(data.Islands[1].Center[0], data.Islands[1].Center[1]);

        var path = new NavMeshPath();
        Assert.True(nav.CalculatePath(farm, island1, path));
        // The status is checked as well as the result, so a path that ends short of the island
        // fails.
        Assert.Equal(PathStatus.Complete, path.Status);
        Assert.False(nav.IsOnMesh(island2));
        Assert.True(scene.Find("Island 1")!.Transform.Find("Ground")!.GameObject.ActiveSelf);
        // Island 2 is in the scene from the start; only its Ground is switched off, and its centre
        // is off the mesh.
        Assert.False(scene.FindFirst(g => g.Name == "Island 2", true)!.Transform.Find("Ground")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shore_walls_keep_a_walker_out_of_the_water()
    {
        _host.LoadScene(GameScenes.Game);
        var data = WorldData.LoadBuiltIn();
        var start = data.Grid.Centre(data.Islands[0].Center[0], data.Islands[0].Center[1]);
        var walker = _host.Scene.CreateObject("Walker");
        walker.Transform.Position = start;
        // A bare controller without any of the herdsman's own movement code, so collision is what
        // has to hold it back.
        var body = walker.AddComponent(new CharacterController { Radius = 0.45f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        _host.Step();
        // Walk away from the farm, past the island's far shore.
        for (var i = 0; i < 200; i++) body.Move(new Vector3(0.2f, 0, 0.05f));
        Assert.True(_host.Scene.GetSystem<NavigationWorld>().IsOnMesh(walker.Transform.Position),
            $"the walker left the ground at {walker.Transform.Position}");
    }
}
