using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Game.Scenes.Models;
using ZelkGames;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Builds the game scene from the scene data in content/. Objects wake in the order they are made,
/// which gives the creation order the game relies on: the managers' object and the display first, then
/// the world and the pools, then the barn and its upgrades (which staff it), then the herdsman, the
/// workers' tracks and managers, and the cows; the cameras and the tutorial last.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene) => Build(scene, WorldData.LoadBuiltIn());

    public static WorldRefs Build(Scene scene, WorldData data)
    {
        WorldRefs? world = null;
        foreach (var _ in Stages(scene, data, w => world = w)) { }
        return world!;
    }

    /// <summary>The scene in stages, a frame each, so the start-up screen can show how far it has come.</summary>
    public static IEnumerable<float> Stages(Scene scene) => Stages(scene, WorldData.LoadBuiltIn(), null);

    /// <summary>The scene with the debug buttons on the screen when <paramref name="debugButtons"/> is set.</summary>
    public static IEnumerable<float> Stages(Scene scene, bool debugButtons) => Stages(scene, WorldData.LoadBuiltIn(), null, debugButtons);

    /// <summary>Builds the scene from <paramref name="data"/>, yielding the share done after each stage; <paramref name="built"/> hears of the world at the end.</summary>
    public static IEnumerable<float> Stages(Scene scene, WorldData data, Action<WorldRefs>? built, bool debugButtons = false)
    {
        Haptic.UseTime(scene.Loop.Time);
        Sounds.Install(scene);
        var world = WorldBuilder.Build(scene, data);
        yield return 0.45f;
        AddManagers(scene, world);
        MilkTankBuilder.Build(scene, world);
        MarketBuilder.Build(scene, world);
        PastureBuilder.Build(scene, world);
        GateBuilder.Build(scene, world);
        BarnBuilder.Build(scene, world);
        yield return 0.6f;
        ActorsBuilder.Build(scene, world);
        UpgradesBuilder.Build(scene, world);
        ShepherdsBuilder.Build(scene, world);
        FarmersBuilder.Build(scene, world);
        EffectsBuilder.Build(scene, world);
        CrossingsBuilder.Build(scene, world);
        yield return 0.75f;
        CowsBuilder.Build(scene, world);
        yield return 0.9f;
        var cameras = CamerasBuilder.Build(scene, world);
        TutorialBuilder.Build(scene, world, cameras);
        if (debugButtons) DebugButtonsBuilder.Build(scene, world.Hud.Transform);
        PauseMenuBuilder.Build(scene);
        built?.Invoke(world);
        yield return 1f;
    }

    private static void AddManagers(Scene scene, WorldRefs world)
    {
        // First to wake: the stored counters are held to their ranges before any manager reads them.
        world.Managers.AddComponent<StoredRangeCheck>();
        var ui = world.Managers.AddComponent<UiManager>();
        ui.goldText = world.GoldText;
        ui.loadedMilkText = world.LoadedMilkText;
        ui.milkText = world.MilkText;

        var pools = scene.CreateObject("Pools", world.Managers.Transform);
        var manager = pools.AddComponent<PoolManager>();
        var bottleScale = world.Data.Tank.BottleScale;
        manager.milkPool = Pool(scene, pools.Transform, "Milk Pool", new Template("Bottle", (s, p) => ScaledBottle(s, p, bottleScale)), world.Data.Tank.BottlePool);
        var market = world.Data.Market;
        manager.goldPool = Pool(scene, pools.Transform, "Gold Pool", new Template("Gold", (s, p) => MarketBuilder.FlyingGold(s, p, market.Sparks, market.BurstRadius)), market.GoldPool);
        manager.cowPools = new SomePool?[Characters.CowLooks.Length + 1];
        for (var level = 1; level <= Characters.CowLooks.Length; level++)
        {
            var l = level;
            manager.cowPools[level] = Pool(scene, pools.Transform, $"Cow Pool {level}", new Template($"Cow {level}", (s, p) => Characters.Cow(s, l, p)), level <= 2 ? 10 : 3);
        }
    }

    private static GameObject ScaledBottle(Scene scene, Transform? parent, float scale)
    {
        var bottle = Buildings.Bottle(scene, parent);
        bottle.Transform.LocalScale = new System.Numerics.Vector3(scale);
        return bottle;
    }

    private static SomePool Pool(Scene scene, Transform parent, string name, Template template, int count)
        => scene.CreateObject(name, parent).AddComponent(new SomePool { PooledObject = template, Count = count });
}
