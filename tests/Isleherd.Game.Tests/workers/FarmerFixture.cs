using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using Isleherd.Game.Tests.Islands;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

/// <summary>
/// A small farm built in code on one walkable square: the island registry with the islands of
/// <see cref="IslandWorld"/> (island 1 the starting one, island n at x = 20 n), a seed house at
/// (0, 0, 10), the farmers' manager, the sowing track with a 4 s step, and farmers made from the game's
/// own template at the origin. 50 frames a second.
/// </summary>
internal sealed class FarmerWorld : IDisposable
{
    public const float SeedHouseZ = 10f;

    public HeadlessHost Host { get; } = new(seed: 11, frameTime: 0.02f);
    public CaptureSink Log { get; } = new();
    public List<IslandController> Islands { get; } = new();
    public Transform SeedHouse { get; private set; } = null!;

    public Scene Scene => Host.Scene;

    /// <param name="sowing">Seconds a plot takes at the current sowing row.</param>
    /// <param name="farmers">Hired farmers made at the origin once the scene is built.</param>
    /// <param name="build">Adds to the scene as it is built (after the islands).</param>
    public FarmerWorld(IslandSetup[] islands, float sowing = 10f, int farmers = 1, Action<Scene, FarmerWorld>? build = null, bool manager = true, bool seedHouse = true)
    {
        TestThread.LeaveRunnerContext();
        Isleherd.Engine.Log.AddSink(Log);
        Host.LoadScene(scene =>
        {
            var ground = scene.CreateObject("Walkable");
            ground.Transform.Position = new Vector3(40f, 0f, 0f);
            ground.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(140f, 60f) });
            var managers = scene.CreateObject("Managers");
            var registry = managers.AddComponent<IslandManager>();
            for (var i = 0; i < islands.Length; i++)
            {
                var island = IslandWorld.AddIsland(scene, i + 1, islands[i]);
                Islands.Add(island);
                registry.islandController.Add(island);
            }
            var house = scene.CreateObject(seedHouse ? FarmerController.SeedHouseName : "Shed");
            house.Transform.Position = new Vector3(0f, 0f, SeedHouseZ);
            SeedHouse = house.Transform;
            if (seedHouse) registry.seedHouse = house.Transform;
            managers.AddComponent(new FarmerDataManager
            {
                currentSowing = new Sowing { Level = 0, SowingRate = sowing },
                currentSpeed = new Speed { Level = 0, SpeedMultiplier = 4f },
                sowingDatas = [new Sowing { Level = 1, Cost = 10, SowingRate = 4f }],
            });
            if (manager) managers.AddComponent<FarmerManager>();
            build?.Invoke(scene, this);
        });
        for (var i = 0; i < farmers; i++) Hire();
    }

    public Hired Hire()
    {
        var go = FarmersBuilder.Farmer(Scene, null, new FarmerSettings(), 4f);
        return go.GetComponent<Hired>()!;
    }

    public Hired Farmer => Scene.FindObjectsOfType<Hired>().First();

    public double Now => Scene.Loop.Time.TimeAsDouble;

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; true when it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        for (var f = 0; f < frames; f++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    public void StepFor(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameTime));

    public void Dispose()
    {
        Isleherd.Engine.Log.RemoveSink(Log);
        Host.Dispose();
    }
}
