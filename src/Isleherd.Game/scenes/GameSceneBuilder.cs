using Isleherd.Engine;
using Isleherd.Game.Scenes.Models;
using ZelkGames;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Builds the game scene from the scene data in content/. Objects wake in the order they are made,
/// which gives the creation order the game relies on: the display and the pools first, then the
/// world, then the herdsman and the cows.
/// </summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene) => Build(scene, WorldData.LoadBuiltIn());

    public static WorldRefs Build(Scene scene, WorldData data)
    {
        Haptic.UseTime(scene.Loop.Time);
        var world = WorldBuilder.Build(scene, data);
        AddManagers(scene, world);
        PastureBuilder.Build(scene, world);
        ActorsBuilder.Build(scene, world);
        UpgradesBuilder.Build(scene, world);
        EffectsBuilder.Build(scene, world);
        CowsBuilder.Build(scene, world);
        return world;
    }

    private static void AddManagers(Scene scene, WorldRefs world)
    {
        var ui = world.Managers.AddComponent<UiManager>();
        ui.goldText = world.GoldText;
        ui.loadedMilkText = world.LoadedMilkText;
        ui.milkText = world.MilkText;

        var pools = scene.CreateObject("Pools", world.Managers.Transform);
        var manager = pools.AddComponent<PoolManager>();
        manager.milkPool = Pool(scene, pools.Transform, "Milk Pool", new Template("Bottle", (s, p) => Buildings.Bottle(s, p)), 20);
        manager.goldPool = Pool(scene, pools.Transform, "Gold Pool", new Template("Gold", (s, p) => Buildings.GoldPiece(s, p)), 20);
        manager.cowPools = new SomePool?[Characters.CowLooks.Length + 1];
        for (var level = 1; level <= Characters.CowLooks.Length; level++)
        {
            var l = level;
            manager.cowPools[level] = Pool(scene, pools.Transform, $"Cow Pool {level}", new Template($"Cow {level}", (s, p) => Characters.Cow(s, l, p)), level <= 2 ? 10 : 3);
        }
    }

    private static SomePool Pool(Scene scene, Transform parent, string name, Template template, int count)
        => scene.CreateObject(name, parent).AddComponent(new SomePool { PooledObject = template, Count = count });
}
