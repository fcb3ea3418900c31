/*
 * Loads the shipped game scene from the catalogue and checks its decoration against the built-in
 * world data: fish keep off the land, trees and fish move, and the islets are not tagged as
 * islands. A log sink listens throughout, so an error logged while the scene loads or runs fails
 * the test at its end.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Effects;

public sealed class SceneryTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog(), frameTime: 0.05f);
    private readonly CaptureSink _log = new();

    /// <summary>
    /// The log is shared by the whole process, so the sink added here has to be taken off again in
    /// Dispose.
    /// </summary>
    public SceneryTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void The_game_scene_has_swaying_trees_and_fish_that_stay_in_the_water_away_from_every_tile()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
        var scene = _host.Scene;
        var data = WorldData.LoadBuiltIn();
        var grid = data.Grid;
        // Land is the farm's cluster of tiles plus the tiles of the listed islands, each turned
        // into its centre in world space.
        var land = HexGrid.Cluster(data.Farm.CentreTile, data.Farm.Radius).Concat(data.Islands.SelectMany(i => HexGrid.IslandTiles(i.CentreTile)))
            .Select(t => grid.Centre(t.Q, t.R)).ToList();

        var fish = scene.FindObjectsOfType<Fish>();
        Assert.True(fish.Count >= 6, $"only {fish.Count} fish");
        foreach (var f in fish)
            foreach (var point in f.path!.Children)
            {
                // Farther from every tile centre than a tile reaches.
                var nearest = land.Min(c => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(point.Position.X, point.Position.Z)));
                Assert.True(nearest > grid.Size, $"{f.Name} swims over land at {point.Position}");
            }

        var swingers = scene.FindObjectsOfType<TreeSwinger>();
        Assert.NotEmpty(swingers);
        // Both movers are read before and after the same second, so one advance proves trees and
        // fish alike.
        var tree = swingers[0].trees[0].tree;
        var before = tree.Rotation;
        var swimmer = fish[0].Transform.GetChild(0);
        var from = swimmer.Position;
        _host.Advance(1f);
        Assert.NotEqual(before, tree.Rotation);
        Assert.NotEqual(from, swimmer.Position);

        // The islets are decoration: no herd may take them for an island.
        Assert.Equal(data.Islands.Count, scene.FindAllWithTag("Island").Count);
        Assert.NotNull(CowPanel.instance);
        Assert.False(CowPanel.instance!.Panel!.ActiveSelf);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }
}
