using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Scenes;

/// <summary>Buildings and fences stop the herdsman, and every place he must walk into stays within his reach.</summary>
public sealed class SolidBuildingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, scenes: GameScenes.CreateCatalog());
    private readonly WorldData _data = WorldData.LoadBuiltIn();

    public SolidBuildingsTests()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private Scene Scene => _host.Scene;
    private GameObject Player => Scene.FindWithTag("Player")!;

    private sealed class GoTo(Vector3 goal) : AutopilotErrand
    {
        public override Vector3? Goal(AutopilotView view) => goal;
    }

    /// <summary>Walks him with the stick from <paramref name="start"/> straight at <paramref name="goal"/> for up to <paramref name="seconds"/>; true once his body touches <paramref name="target"/> (if given).</summary>
    private bool Walk(Vector3 start, Vector3 goal, float seconds, Collider? target = null)
    {
        Player.Transform.Position = start;
        var pilot = new Autopilot([new GoTo(goal)]);
        var input = Scene.GetSystem<InputState>();
        var physics = Scene.GetSystem<PhysicsWorld>();
        var touching = new List<Collider>();
        for (var i = 0; i < seconds * 60; i++)
        {
            input.SetAxes(pilot.Axes(Scene));
            _host.Step();
            if (target == null) continue;
            physics.OverlapSphere(Player.Transform.Position + new Vector3(0, _data.Player.Height / 2f, 0), _data.Player.TouchRadius, touching);
            if (touching.Contains(target)) { input.SetAxes(Vector2.Zero); return true; }
        }
        input.SetAxes(Vector2.Zero);
        return false;
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    [Theory]
    [InlineData("Barn Pen", 0f, -1f)]   // the pen's long side, from outside
    [InlineData("Barn Pen", -1f, 0f)]   // its closed short side
    [InlineData("Market", 0f, 0f)]      // the stall itself
    public void He_cannot_walk_through_the_pen_fence_or_the_market_stall(string name, float sideX, float sideZ)
    {
        var at = Scene.Find(name)!.Transform.Position;
        var size = name == "Barn Pen" ? new Vector2(_data.Farm.Pen.Size[0], _data.Farm.Pen.Size[1]) : new Vector2(2f, 2f);
        // Start outside the thing, on the given side (or, for the stall, in front of its counter), and walk through its middle.
        var outward = sideX == 0f && sideZ == 0f ? Scene.Find(name)!.Transform.Forward : new Vector3(sideX, 0, sideZ);
        var reach = MathF.Abs(outward.X) * size.X / 2f + MathF.Abs(outward.Z) * size.Y / 2f;
        var start = Flat(at) + outward * (reach + 2.5f);
        var beyond = Flat(at) - outward * (reach + 2.5f);
        Walk(start, beyond, 3f);
        var p = Flat(Player.Transform.Position);
        // Still on his own side: his distance along the way never passed the fence or counter line.
        Assert.True(Vector3.Dot(p - Flat(at), outward) > reach - 0.6f, $"{name}: he got to {p}");
    }

    /// <summary>Every trigger he is meant to walk into: the farmyard, the bell spot, the gates of bought islands, and any zone of the farm's buildings.</summary>
    private List<Collider> Destinations()
    {
        var list = new List<Collider>();
        void Collect(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            foreach (var c in t.GameObject.Components)
                if (c is Collider { IsTrigger: true } col && t.GameObject.Tag != "Cow") list.Add(col);
            foreach (var ch in t.Children) Collect(ch);
        }
        foreach (var name in new[] { "Farmyard", "Bell Spot", "Market", "MilkTank", "Upgrade Stand", "Shepherd House", "Farmer House", "SeedHouse" })
            if (Scene.Find(name) is { } go) Collect(go.Transform);
        foreach (var gate in Scene.FindAllWithTag("Untagged").Where(g => g.Name.StartsWith("Gate to Island", StringComparison.Ordinal) || g.Name.EndsWith(" Zone", StringComparison.Ordinal)))
            Collect(gate.Transform);
        foreach (var tagged in Scene.FindAllWithTag("StaticTrigger").Concat(Scene.FindAllWithTag("Barn_CowTrigger")))
            foreach (var c in tagged.GetComponents<Collider>()) if (c.IsTrigger && !list.Contains(c)) list.Add(c);
        return list.Distinct().ToList();
    }

    [Fact]
    public void Every_place_he_must_walk_into_can_be_reached_from_open_ground()
    {
        var destinations = Destinations();
        Assert.Contains(destinations, c => c.GameObject.Name == "Bell Spot");
        Assert.Contains(destinations, c => c.GameObject.Name.StartsWith("Gate to Island", StringComparison.Ordinal));
        Assert.Contains(destinations, c => c.GameObject.Name.EndsWith(" Zone", StringComparison.Ordinal));
        // The tank and the market are walked into too: each has a volume of its own.
        Assert.Contains(destinations, c => c.Transform.IsChildOf(Scene.Find("Market")!.Transform) || c.GameObject.Name.Contains("Market"));
        var mesh = Scene.GetSystem<NavigationWorld>().Mesh;
        var physics = Scene.GetSystem<PhysicsWorld>();
        var nearby = new List<Collider>();
        foreach (var target in destinations)
        {
            var centre = Flat(target.Transform.Position);
            var reached = false;
            var tried = 0;
            for (var k = 0; k < 8 && !reached; k++)
            {
                var a = k * MathF.PI / 4f;
                var start = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 5f;
                // Only from open, walkable ground.
                if (!mesh.SamplePosition(start, 0.3f, out _)) continue;
                physics.OverlapSphere(start + new Vector3(0, 0.9f, 0), 0.6f, nearby, includeTriggers: false);
                if (nearby.Count > 0) continue;
                tried++;
                reached = Walk(start, centre, 2.5f, target);
            }
            Assert.True(tried > 0, $"no open ground around {target.GameObject.Name}");
            Assert.True(reached, $"{target.GameObject.Name} cannot be reached from any side ({tried} tried)");
        }
    }
}
