using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

/// <summary>
/// A scene for the cows' records: the cow registry, the pools with one model pool per level (models
/// named "Model L1".."Model L10"), the level-up panel and a few cows built as the game builds them.
/// No barn, so a cow with a saved record stays where it stands.
/// </summary>
internal sealed class RecordWorld : IDisposable
{
    public const int Levels = 10;

    public required HeadlessHost Host { get; init; }
    public required PoolManager Pools { get; init; }
    public required CowPanel Panel { get; init; }
    public required List<CowController> Cows { get; init; }

    public Scene Scene => Host.Scene;

    public static RecordWorld Make(int cows = 1, string? dataFolder = null, int firstId = 1)
    {
        var host = new HeadlessHost(dataFolder, seed: 3, frameTime: 0.1f);
        var world = Load(host, cows, firstId);
        return world;
    }

    /// <summary>Builds the scene in <paramref name="host"/> (again, when it already holds one).</summary>
    public static RecordWorld Load(HeadlessHost host, int cows, int firstId = 1)
    {
        PoolManager pools = null!;
        CowPanel panel = null!;
        var list = new List<CowController>();
        host.LoadScene(s =>
        {
            s.CreateObject("Managers").AddComponent<CowManager>();
            var root = s.CreateObject("Pools");
            pools = root.AddComponent<PoolManager>();
            pools.cowPools = new SomePool?[Levels + 1];
            for (var level = 1; level <= Levels; level++)
            {
                var name = $"Model L{level}";
                pools.cowPools[level] = s.CreateObject($"Cow Pool {level}", root.Transform)
                    .AddComponent(new SomePool { PooledObject = new Template(name, (sc, p) => sc.CreateObject(name, p)), Count = 2 });
            }
            panel = CowPanelBuilder.Build(s);
            for (var i = 0; i < cows; i++)
                list.Add(CowsBuilder.BuildCow(s, null, new CowSettings(), firstId + i, new Vector3(i * 3f, 0f, 0f)));
        });
        return new RecordWorld { Host = host, Pools = pools, Panel = panel, Cows = list };
    }

    public static string CowFile(int cowId) => SerializationManager.PathOf("cowData_" + cowId);

    /// <summary>Milks the cow <paramref name="times"/> times, as the stall does.</summary>
    public static void Milk(CowController cow, int times)
    {
        for (var i = 0; i < times; i++) cow.MilkingEnded();
    }

    public void Dispose() => Host.Dispose();
}
