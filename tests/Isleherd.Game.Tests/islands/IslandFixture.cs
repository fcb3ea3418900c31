using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace Isleherd.Game.Tests.Islands;

/// <summary>How one island of a fixture world starts: bought or not, its ready patches, its plots.</summary>
internal sealed record IslandSetup(bool Bought = false, int Patches = 0, int ActivePlots = -1, bool NoPlots = false);

/// <summary>
/// A small world built in code: a registry on "Managers" and islands "Island n" (record n, price n × 100
/// unless bought) with their "Ground", renewable patches on the ground and four plots (the first
/// <see cref="IslandSetup.ActivePlots"/> of them grown, each with one sown patch).
/// </summary>
internal sealed class IslandWorld
{
    public required IslandManager Registry { get; init; }
    public required List<IslandController> Islands { get; init; }

    public static IslandWorld Load(HeadlessHost host, params IslandSetup[] setups)
    {
        IslandManager registry = null!;
        var islands = new List<IslandController>();
        host.LoadScene(scene =>
        {
            registry = scene.CreateObject("Managers").AddComponent<IslandManager>();
            for (var i = 0; i < setups.Length; i++)
            {
                var island = AddIsland(scene, i + 1, setups[i]);
                islands.Add(island);
                registry.islandController.Add(island);
            }
        });
        return new IslandWorld { Registry = registry, Islands = islands };
    }

    public static IslandController AddIsland(Scene scene, int id, IslandSetup setup)
    {
        var root = scene.CreateObject($"Island {id}");
        root.Transform.Position = new Vector3(id * 20, 0, 0);
        var island = root.AddComponent(new IslandController
        {
            newData = new IslandData { dataId = id, price = setup.Bought ? 0 : id * 100, isActivated = setup.Bought },
        });
        var ground = scene.CreateObject("Ground", root.Transform);
        for (var p = 0; p < setup.Patches; p++) Patch(scene, ground.Transform, new Vector3(p, 0, 0));
        if (!setup.NoPlots)
        {
            var areas = root.AddComponent<FarmerIslandController>();
            for (var k = 0; k < 4; k++)
            {
                var plot = scene.CreateObject($"Plot {k}", ground.Transform);
                plot.AddComponent<Planting>();
                Patch(scene, plot.Transform, new Vector3(0, 0, 3 + k), renewable: false);
                plot.SetActive(k < setup.ActivePlots);
                areas.Areas.Add(plot);
            }
        }
        ground.SetActive(setup.Bought);
        return island;
    }

    /// <summary>A grass patch as the scene has it: an object named "N_Grass" with its tufts.</summary>
    public static GrassController Patch(Scene scene, Transform parent, Vector3 position, bool renewable = true, bool sellected = false)
    {
        var go = scene.CreateObject("N_Grass", parent);
        go.Transform.LocalPosition = position;
        for (var t = 0; t < 2; t++) scene.CreateObject("Tuft", go.Transform).AddComponent<SkinnedMeshRenderer>();
        return go.AddComponent(new GrassController { data = new CoveredGrassData { renewable = renewable, isSellected = sellected } });
    }
}

/// <summary>A data folder of its own, removed afterwards, so that a test can start the game twice on it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "isleherd-islands-" + Guid.NewGuid().ToString("N"));

    public string Saves => System.IO.Path.Combine(Path, "Datas");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class TestThread
{
    /// <summary>
    /// The game's asynchronous routines resume through the frame loop; started from a test body they
    /// must not be held by the test runner's context, which would wait for a 100 s regrowth to end.
    /// </summary>
    public static void LeaveRunnerContext() => SynchronizationContext.SetSynchronizationContext(null);
}
