using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

/// <summary>What the tests read of the real barn: its pen list and the cows it sent into its line.</summary>
internal sealed class BarnView(MilkyHouseManager barn, List<CowController> cows)
{
    public MilkyHouseManager Manager => barn;
    public Transform? barnCenterTransform => barn.barnCenterTransform;
    public Transform? cowWaitArea => barn.cowWaitArea;
    public List<CowController> Pen => barn.GetCows;

    /// <summary>The cows on their way to milking that the barn walks to its line's approach point, in the world's order.</summary>
    public List<CowController> Line => cows.Where(c => c.state == CowStates.Milking && InLine(c)).ToList();

    private bool InLine(CowController cow)
    {
        var agent = cow.GetComponent<NavMeshAgent>();
        if (agent == null) return false;
        var approach = barn.points[MilkyHouseManager.ApproachPoint].point!.Position;
        // The line sends each cow within 3 of the approach point on each axis.
        return MathF.Abs(agent.Destination.X - approach.X) <= 3.01f && MathF.Abs(agent.Destination.Z - approach.Z) <= 3.01f;
    }
}

/// <summary>
/// A small pasture built in code: one bought island with a wide flat ground, a leader with its herd and
/// navigation agent, a few cows standing around it, the barn with its line and pen (no stalls) and the cow registry.
/// </summary>
internal sealed class HerdWorld : IDisposable
{
    public const float LeaderSpeed = 7f;

    public required HeadlessHost Host { get; init; }
    public required Grazing Herd { get; init; }
    public required GameObject Leader { get; init; }
    public required TextLabel Text { get; init; }
    public required IslandController Island { get; init; }
    public required GameObject Ground { get; init; }
    public required BarnView Barn { get; init; }
    public required List<CowController> Cows { get; init; }

    public Scene Scene => Host.Scene;

    /// <param name="cowsAt">Where the cows stand, relative to the leader at the origin.</param>
    public static HerdWorld Make(Vector3[] cowsAt, bool isPlayer = true, float frameTime = 0.02f, int seed = 7, Action<Scene, GameObject>? more = null, Action? beforeLoad = null)
    {
        var host = new HeadlessHost(seed: seed, frameTime: frameTime);
        beforeLoad?.Invoke();
        Grazing herd = null!;
        GameObject leader = null!, ground = null!;
        TextLabel text = null!;
        IslandController island = null!;
        MilkyHouseManager barn = null!;
        var cows = new List<CowController>();
        host.LoadScene(s =>
        {
            s.CreateObject("Managers").AddComponent<CowManager>();
            s.CreateObject(CowController.PlayerCowContainer);
            s.CreateObject(CowController.OtherCowContainer);

            var farm = s.CreateObject("Farm");
            farm.Transform.Position = new Vector3(0f, 0f, -60f);
            farm.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(40f, 40f) });
            var centre = s.CreateObject("Barn Center", farm.Transform);
            var wait = s.CreateObject("Cow Wait Area", farm.Transform);
            wait.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            var pen = s.CreateObject("Pen Spot", farm.Transform);
            pen.Transform.LocalPosition = new Vector3(-5f, 0f, 5f);
            barn = farm.AddComponent(new MilkyHouseManager { barnCenterTransform = centre.Transform, cowWaitArea = wait.Transform });
            barn.barnWaitAreaPoints.Add(pen.Transform);
            for (var i = 0; i <= MilkyHouseManager.ApproachPoint; i++)
            {
                var place = s.CreateObject("Line Point " + i, farm.Transform);
                place.Transform.LocalPosition = new Vector3(-8f + 2f * i, 0f, 12f);
                barn.points.Add(new MilkyHouseCowLineData { point = place.Transform });
            }

            var root = s.CreateObject("Island");
            root.Tag = Grazing.IslandTag;
            root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 30f });
            ground = s.CreateObject("Ground", root.Transform);
            ground.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(90f, 90f) });
            island = root.AddComponent(new IslandController { newData = new IslandData { dataId = 1, isActivated = true } });

            leader = s.CreateObject("Leader");
            leader.AddComponent(new NavMeshAgent { Speed = LeaderSpeed, AvoidancePriority = 0 });
            var label = s.CreateObject("Cow Count", leader.Transform);
            text = label.AddComponent(new TextLabel());
            herd = leader.AddComponent(new Grazing { isPlayer = isPlayer, cowIndicator = "heart", _text = text });

            for (var i = 0; i < cowsAt.Length; i++)
                cows.Add(CowsBuilder.BuildCow(s, ground.Transform, new CowSettings(), i + 1, cowsAt[i]));
            more?.Invoke(s, ground);
        });
        return new HerdWorld { Host = host, Herd = herd, Leader = leader, Text = text, Island = island, Ground = ground, Barn = new BarnView(barn, cows), Cows = cows };
    }

    /// <summary>A renewable grass patch at <paramref name="at"/> on the island.</summary>
    public GrassController AddPatch(Vector3 at)
    {
        var go = Scene.CreateObject(Grazing.GrassName, Ground.Transform);
        go.Transform.Position = at;
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.8f });
        return go.AddComponent(new GrassController { data = new CoveredGrassData { renewable = true } });
    }

    /// <summary>The leader takes the cow as the herdsman's touch does.</summary>
    public void Take(CowController cow) => Herd.TakeCow(cow);

    public NavMeshAgent Agent(CowController cow) => cow.GetComponent<NavMeshAgent>()!;

    public void StepUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / Host.FrameTime);
        for (var f = 0; f < frames && !done(); f++) Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
