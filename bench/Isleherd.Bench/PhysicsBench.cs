using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Physics;

namespace Isleherd.Bench;

/// <summary>
/// One fixed step of contacts for a busy island world: 2 000 trigger volumes on 200 x 200 m, most of
/// them small moving balls (cows, bottles, grass finders), a few large boxes (farmyard, islands) and
/// some solid walls; a quarter of the balls carry a contact handler. MoveOnly is the cost of moving
/// the objects alone, so MoveAndStep minus MoveOnly is the physics step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Small = 1960;
    private const int Large = 40;
    private const float Dt = 0.02f;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly List<Transform> _movers = new();
    private readonly List<Vector3> _velocities = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        var rng = new Random(3);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        _host.LoadScene(s =>
        {
            for (var i = 0; i < Small; i++)
            {
                var go = s.CreateObject("Ball" + i);
                go.Transform.Position = new Vector3(R(-100, 100), R(0, 1), R(-100, 100));
                var c = go.AddComponent<SphereCollider>();
                c.Radius = R(0.3f, 1.2f);
                c.IsTrigger = true;
                if (i % 4 == 0) go.AddComponent<CountingHandler>();
                if (i % 10 != 0)
                {
                    _movers.Add(go.Transform);
                    var a = R(0, MathF.Tau);
                    _velocities.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * R(1f, 6f));
                }
            }
            for (var i = 0; i < Large; i++)
            {
                var go = s.CreateObject("Area" + i);
                go.Transform.Position = new Vector3(R(-90, 90), 0, R(-90, 90));
                go.Transform.EulerAngles = new Vector3(0, R(0, 90), 0);
                var b = go.AddComponent<BoxCollider>();
                // Half are island-sized trigger areas, half are solid walls along island edges.
                b.IsTrigger = i % 2 == 0;
                b.Size = b.IsTrigger ? new Vector3(R(10, 30), 3, R(10, 30)) : new Vector3(R(5, 15), 2, 0.3f);
                go.AddComponent<CountingHandler>();
            }
        });
        _world = _host.Scene.GetSystem<PhysicsWorld>();
        var contacts = 0;
        for (var i = 0; i < 50; i++) contacts = MoveAndStep();
        // What the name promises: the volumes overlap each other and their handlers hear it.
        if (_movers.Count != Small - Small / 10) throw new InvalidOperationException($"{_movers.Count} balls move, not {Small - Small / 10}");
        if (contacts < Small / 10) throw new InvalidOperationException($"only {contacts} contacts in a step of {Small + Large} volumes");
        var heard = 0;
        foreach (var root in _host.Scene.Roots) heard += root.GetComponent<CountingHandler>()?.Count > 0 ? 1 : 0;
        if (heard < Large) throw new InvalidOperationException($"only {heard} contact handlers heard a contact");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void MoveOnly() => Move();

    [Benchmark]
    public int MoveAndStep()
    {
        Move();
        _world.Step();
        return _world.ContactCount;
    }

    private void Move()
    {
        for (var i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var v = _velocities[i];
            var p = t.LocalPosition + v * Dt;
            if (p.X is < -100 or > 100) v.X = -v.X;
            if (p.Z is < -100 or > 100) v.Z = -v.Z;
            _velocities[i] = v;
            t.LocalPosition = p;
        }
    }

    private sealed class CountingHandler : Component, ITriggerHandler
    {
        public int Count;
        public void OnTriggerEnter(Collider other) => Count++;
        public void OnTriggerStay(Collider other) => Count++;
        public void OnTriggerExit(Collider other) => Count--;
    }
}
