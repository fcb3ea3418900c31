using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using Isleherd.Game.Tests.Islands;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// The places the autopilot walks by, against the volumes the builders made: standing "on" a place
/// touches its volume, standing "off" or "outside" it is clear of it by the herdsman's body, and the way
/// to the selling spot never runs through the solid stall.
/// </summary>
public sealed class FarmPlacesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private readonly float _body;

    public FarmPlacesTests()
    {
        TestThread.LeaveRunnerContext();
        _host = new HeadlessHost(_folder.Path, seed: 5, frameTime: 0.05f, scenes: GameScenes.CreateCatalog());
        _host.LoadScene(GameScenes.Game);
        _host.Step();
        _body = _host.Scene.FindWithTag(SceneTags.Player)!.GetComponent<CharacterController>()!.Radius;
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    private GameObject Named(string name) => _host.Scene.Find(name) ?? throw new InvalidOperationException($"no {name} in the scene");

    [Fact]
    public void Standing_on_the_bell_spot_touches_it_and_the_point_off_it_is_clear()
    {
        var bell = Named(PlayerInterection.BellSpotName);
        var radius = bell.GetComponent<SphereCollider>()!.Radius;
        Assert.Equal(FarmPlaces.BellSpotRadius, radius);
        Assert.True(FarmPlaces.OnBellSpot < radius + _body);
        var spot = bell.Transform.Position;
        var off = FarmPlaces.OffTheBellSpot(spot);
        Assert.True(MathUtil.FlatDistance(spot, off) > radius + _body);
        // The bell rings when his touch volume enters the spot's: "clear" must be out of it, and the point off it beyond that.
        var touch = _host.Scene.FindWithTag(SceneTags.Player)!.GetComponentInChildren<PlayerInterection>()!.GameObject.GetComponent<SphereCollider>()!.Radius;
        Assert.True(FarmPlaces.ClearOfBellSpot > radius + touch, $"clear of the spot at {FarmPlaces.ClearOfBellSpot} m while his touch reaches it from {radius + touch} m");
        Assert.True(MathUtil.FlatDistance(spot, off) > FarmPlaces.ClearOfBellSpot);
        // He can stand there: on the walkable ground, his body clear of every solid (the shore's wall ran
        // past the spot's east side, and a point beyond it held him against the wall for good).
        Assert.True(_host.Scene.GetSystem<Isleherd.Engine.Navigation.NavigationWorld>().SamplePosition(off, 0.1f, out _), $"{off} is off the walkable ground");
        var solids = new List<Collider>();
        _host.Scene.GetSystem<PhysicsWorld>().OverlapSphere(off + new Vector3(0, 0.9f, 0), _body + 0.1f, solids, includeTriggers: false);
        var player = _host.Scene.FindWithTag(SceneTags.Player)!.Transform;
        Assert.DoesNotContain(solids, c => !c.Transform.IsChildOf(player));
    }

    [Fact]
    public void Standing_in_the_tank_spot_touches_it_and_clear_of_it_is_clear()
    {
        var spot = MilkTankGate.Instance!;
        var radius = spot.GetComponent<SphereCollider>()!.Radius;
        Assert.True(FarmPlaces.OnTankSpot < radius + _body);
        Assert.True(FarmPlaces.ClearOfTankSpot > radius + _body);
        var at = spot.Transform.Position;
        Assert.True(MathUtil.FlatDistance(at, FarmPlaces.OffTheTankSpot(at)) >= FarmPlaces.ClearOfTankSpot);
    }

    [Fact]
    public void The_point_outside_the_farmyard_is_clear_of_its_box()
    {
        var yard = Named(PlayerInterection.FarmyardName);
        var box = yard.GetComponent<BoxCollider>()!;
        var local = yard.Transform.InverseTransformPoint(FarmPlaces.OutsideTheFarmyard(yard)) - box.Center;
        var clear = MathF.Abs(local.X) - box.Size.X / 2f > _body || MathF.Abs(local.Z) - box.Size.Z / 2f > _body;
        Assert.True(clear, $"{local} is inside the farmyard's box {box.Size}");
    }

    [Fact]
    public void From_all_round_the_stall_the_way_to_the_selling_spot_never_crosses_the_stall()
    {
        var spot = _host.Scene.FindObjectOfType<MilkToGold>()!.Transform;
        var stall = spot.Parent!;
        var box = stall.GameObject.GetComponent<BoxCollider>()!;
        for (var i = 0; i < 24; i++)
        {
            var angle = i * MathF.Tau / 24;
            var from = stall.Position + 6f * new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            var next = FarmPlaces.TowardsTheSellingSpot(spot, from);
            Assert.False(Crosses(stall, box, from, next), $"from {from} the walk to {next} crosses the stall");
            if (next != spot.Position)
            {
                Assert.Equal(spot.Position, FarmPlaces.TowardsTheSellingSpot(spot, next));
                Assert.False(Crosses(stall, box, next, spot.Position), $"from {next} the walk to the spot crosses the stall");
            }
        }
    }

    // A flat segment against the box in the stall's frame (slabs on X and Z).
    private static bool Crosses(Transform stall, BoxCollider box, Vector3 a, Vector3 b)
    {
        var p = stall.InverseTransformPoint(a) - box.Center;
        var q = stall.InverseTransformPoint(b) - box.Center;
        var half = box.Size / 2f;
        float t0 = 0f, t1 = 1f;
        foreach (var (from, to, h) in new[] { (p.X, q.X, half.X), (p.Z, q.Z, half.Z) })
        {
            var d = to - from;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (MathF.Abs(from) > h) return false;
                continue;
            }
            var ta = (-h - from) / d;
            var tb = (h - from) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
