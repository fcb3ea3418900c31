/*
 * Runs five shepherds and five farmers together in a crowded world and checks after each step that
 * every one stands on walkable ground. Positions are kept from frame to frame, both to add up the
 * distance walked and to show in a failure how far the worker had just moved. The total at the end
 * keeps the test from passing with workers who merely stand still.
 */
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using Isleherd.Game.Tests.Milking;
using ZelkGames;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

/// <summary>Hired hands walk on the ground: from the first frame no shepherd or farmer stands on water or hangs over an island's rim.</summary>
public sealed class WorkersOnGroundTests
{
    [Fact]
    public void Five_shepherds_and_five_farmers_keep_to_walkable_ground_every_frame()
    {
        var world = CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), 40, allBought: true);
        var hungry = Enumerable.Range(1, 40).ToDictionary(id => id, _ => new CowData { thisCowUsedOnceBefore = true });
        using var g = new BarnGame(hungry, world: world, before: () =>
        {
            SaveAndLoadManager.CowmanCount = 5;
            SaveAndLoadManager.FarmerCount = 5;
            FarmerGameTests.BuyIslands(15);
        });
        var nav = g.Scene.GetSystem<NavigationWorld>();
        var walked = 0f;
        var last = new Dictionary<Component, System.Numerics.Vector3>();
        // These are 7500 steps; the workers are looked up again in each, so one made later is
        // checked from the first step he appears in.
        for (var f = 0; f < 150 * 50; f++)
        {
            g.Host.Step();
            SaveAndLoadManager.Milk = 0;
            foreach (var worker in g.Scene.FindObjectsOfType<CowmanController>().Cast<Component>().Concat(g.Scene.FindObjectsOfType<Hired>()))
            {
                var agent = worker.GetComponent<NavMeshAgent>()!;
                var at = worker.Transform.Position;
                Assert.True(CowSpacing.OnGround(nav, at, agent.Radius), $"{worker.Name} stands off the ground at {at} in frame {f} (agent {(agent.IsOnNavMesh ? "on" : "off")} the mesh, stopped {agent.IsStopped}, avoidance {agent.ObstacleAvoidance}, speed {agent.Speed}, radius {agent.Radius}, moved {(last.TryGetValue(worker, out var was) ? MathUtil.FlatDistance(was, at) : 0f)})");
                // A worker's first sighting adds no distance, as there is no earlier position to
                // measure from.
                if (last.TryGetValue(worker, out var before)) walked += MathUtil.FlatDistance(before, at);
                last[worker] = at;
            }
        }
        // Entries are keyed by component, so a worker replaced by a new object midway would raise
        // this above ten.
        Assert.Equal(10, last.Count);
        // They did go about their work, out to the islands and back.
        Assert.True(walked > 10 * 100f, $"the workers walked {walked} m in all");
    }
}
