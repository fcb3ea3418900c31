/*
 * Checks how a newly bought island comes up out of nothing, from the moment SetActiveIsland is
 * started until everything on it has settled. The first class builds a bare island in code, with
 * tiles, a wall, a gate and a cow, and follows the timing in frames of 10 ms. The second loads the
 * game scene and watches how trees, rails and mesh renderers behave on a real island. In both, the
 * routine is started with StartTask and gets further only as the host steps, so each assertion
 * belongs to a point on that clock.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using ZelkGames;

namespace Isleherd.Game.Tests.Islands;

public sealed class IslandRiseTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 2, frameTime: 0.01f);

    public void Dispose() => _host.Dispose();

    private sealed record Rise(IslandController Island, List<GameObject> Tiles, WallController Wall, GateController Gate, CowController Cow);

    /// <summary>
    /// Builds island 2, not bought and so with its ground hidden, and returns handles to the parts
    /// that the tests watch. The one step at the end lets the scene start up before the rise is
    /// asked for.
    /// </summary>
    private Rise Load(int tiles)
    {
        TestThread.LeaveRunnerContext();
        Rise rise = null!;
        _host.LoadScene(scene =>
        {
            var island = IslandWorld.AddIsland(scene, 2, new IslandSetup(NoPlots: true));
            var ground = island.Transform.Find("Ground")!;
            var list = new List<GameObject>();
            for (var i = 0; i < tiles; i++)
            {
                var tile = scene.CreateObject($"Tile {i}", ground);
                // A size other than 1, so that a tile growing back to its own size can be told
                // from one set to the default.
                tile.Transform.LocalScale = new Vector3(2, 1, 2);
                // Neither 0, the layer expected during the rise, nor 6, the one expected after it,
                // so both changes can be seen.
                tile.Layer = 3;
                tile.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Hexagon(1f) });
                list.Add(tile);
            }
            var wall = scene.CreateObject("Wall", ground).AddComponent<WallController>();
            // The island's own gate sells the next island, which is not bought.
            var next = IslandWorld.AddIsland(scene, 3, new IslandSetup(NoPlots: true));
            var gate = scene.CreateObject("Gate", ground).AddComponent(new GateController { islandToOpen = next });
            var cowObject = scene.CreateObject("Cow", ground);
            var cow = cowObject.AddComponent<CowController>();
            cowObject.SetActive(false);
            rise = new Rise(island, list, wall, gate, cow);
        });
        _host.Step();
        return rise;
    }

    /// <summary>
    /// The three waits fit 0.1425 × (n(n - 1)/2 + 2): 2 parts for one tile, 5 for three and 23 for
    /// seven. The wait therefore grows much faster than the number of tiles.
    /// </summary>
    [Theory]
    [InlineData(1, 0.285f)]
    [InlineData(3, 0.7125f)]
    [InlineData(7, 3.2775f)]
    public void A_bought_island_rises_tile_by_tile_and_settles_after_the_summed_delays(int tiles, float wait)
    {
        Assert.Equal(wait, IslandController.RiseWait(tiles), 4);
        var rise = Load(tiles);
        Assert.False(rise.Island.IslandObject!.ActiveSelf);
        var ground = rise.Island.IslandObject.Transform;

        // No frame passes between this call and the assertions after it, so all these changes must
        // be made before the routine first waits.
        rise.Island.StartTask(rise.Island.SetActiveIsland());
        Assert.True(rise.Island.newData.isActivated);
        Assert.True(rise.Island.IslandObject.ActiveSelf);
        Assert.False(rise.Gate.GameObject.ActiveSelf);
        // The wall is taken off the ground for the rise, and defaultParent remembers where it has
        // to return.
        Assert.Null(rise.Wall.Transform.Parent);
        Assert.Same(ground, rise.Wall.defaultParent);
        Assert.False(rise.Cow.canTake);
        Assert.All(rise.Tiles, t => Assert.Equal(Vector3.Zero, t.Transform.LocalScale));
        Assert.All(rise.Tiles, t => Assert.Equal(0, t.Layer));

        // Two frames short of the full wait, nothing may have been put back yet.
        _host.Advance(wait - 0.02f);
        Assert.Null(rise.Wall.Transform.Parent);
        Assert.False(rise.Cow.canTake);
        Assert.False(rise.Gate.GameObject.ActiveSelf);

        // One frame past the wait, the wall, the cow, the gate and the tile layers must all have
        // been restored.
        _host.Advance(0.03f);
        Assert.Same(ground, rise.Wall.Transform.Parent);
        Assert.True(rise.Cow.canTake);
        // The gate shows again with the price of the island it sells.
        Assert.True(rise.Gate.GameObject.ActiveSelf);
        Assert.All(rise.Tiles, t => Assert.Equal(6, t.Layer));

        // Every tile has risen back to its own size by the time the last one has had its 0.3 s.
        _host.Advance(0.15f * tiles + 0.3f);
        Assert.All(rise.Tiles, t => Assert.Equal(2f, t.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void The_tiles_rise_one_after_another()
    {
        var rise = Load(3);
        rise.Island.StartTask(rise.Island.SetActiveIsland());
        // At 0.2 s the first tile is well up, the second has begun and the third has not, which
        // fits starts 0.15 s apart (0, 0.15 and 0.3 s).
        _host.Advance(0.2f);
        Assert.True(rise.Tiles[0].Transform.LocalScale.X > 0.5f);
        Assert.True(rise.Tiles[1].Transform.LocalScale.X is > 0f and < 2f);
        Assert.Equal(0f, rise.Tiles[2].Transform.LocalScale.X);
    }
}

/// <summary>A bought island in the game scene: what stands on it rises with its tiles, drawn as moving parts until it has settled.</summary>
public sealed class IslandRiseLookTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f, scenes: Isleherd.Game.Scenes.GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Trees_rails_and_grass_grow_with_the_ground_and_merge_again_once_it_stands()
    {
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(Isleherd.Game.Scenes.GameScenes.Game);
        _host.Step(10);
        var island = IslandManager.instance!.islandController[1];
        var ground = island.IslandObject!;
        var tree = ground.Transform.Children.First(c => c.GameObject.Name == "Tree");
        // This scale and the rail's are noted before the rise, as they are what the growth is
        // measured against and must come back to.
        var treeScale = tree.LocalScale;
        // Inactive objects are included because the island's ground is still hidden at this point.
        var walls = island.GetComponentsInChildren<WallController>(true);
        var rail = walls.First().Transform.Children.First(c => c.GameObject.GetComponent<Isleherd.Engine.Rendering.MeshRenderer>() != null);
        var railScale = rail.LocalScale;
        // Notes the size of everything that has a collider before the rise begins, for the
        // comparison at the end.
        var solid = ground.GetComponentsInChildren<Isleherd.Engine.Physics.Collider>(true).Select(c => (c.Transform, c.Transform.LocalScale)).ToList();

        island.StartTask(island.SetActiveIsland(), "rise");
        _host.Step();
        // At the start everything on it is small, and drawn part by part.
        Assert.True(tree.LocalScale.Y < treeScale.Y * 0.5f, "the tree stands full size on a ground still rising");
        Assert.True(rail.LocalScale.Y < railScale.Y * 0.5f, "the wall's rail stands full size on a ground still rising");
        Assert.All(ground.GetComponentsInChildren<Isleherd.Engine.Rendering.MeshRenderer>(), r => Assert.False(r.IsStatic));
        var seen = new List<float>();
        // Samples the tree's height, as a share of its full size, on each frame for 4 s.
        for (var i = 0; i < 60 * 4; i++)
        {
            _host.Step();
            seen.Add(tree.LocalScale.Y / treeScale.Y);
        }
        // At least one sample in between proves that the tree grows gradually and does not jump
        // from small to full size.
        Assert.Contains(seen, s => s > 0.2f && s < 0.8f);
        // Compared without a tolerance: the growth has to end on the noted scale itself, not
        // merely close to it.
        Assert.Equal(treeScale, tree.LocalScale);
        Assert.Equal(railScale, rail.LocalScale);
        // Settled: the ground is merged again; anything with a volume kept its size all along.
        Assert.Contains(ground.GetComponentsInChildren<Isleherd.Engine.Rendering.MeshRenderer>(), r => r.IsStatic);
        // Objects with a NavMeshSurface are skipped, since the rise scales the ground tiles
        // themselves.
        foreach (var (t, scale) in solid)
            if (t.GameObject.GetComponent<NavMeshSurface>() == null) Assert.Equal(scale, t.LocalScale);
    }
}
