/*
 * Loads the game scene through the full scene catalog and compares its cows with the built-in
 * world data, island by island. The constructor adds a log sink before the scene loads, so an
 * error logged on the way fails the test as well. Dispose takes the sink off before it closes the
 * host.
 */
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class CowStateSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog());
    private readonly CaptureSink _log = new();

    public CowStateSceneTests() => Log.AddSink(_log);

    public void Dispose()
    {
        // Log is reached statically, so a sink left on it would go on receiving lines from later
        // tests.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void Every_cow_of_the_world_stands_on_its_islands_ground_ready_to_be_taken()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
        var data = WorldData.LoadBuiltIn();
        // Inactive cows are counted too: those on islands not yet bought are inactive in the
        // hierarchy, and the total would fall short without them.
        var cows = _host.Scene.FindObjectsOfType<CowController>(includeInactive: true);
        Assert.Equal(data.Islands.Sum(i => i.Cows.Count), cows.Count);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);

        string[] parameters = ["Sit", "Stand", "Eat", "Idle", "Speed", "m", "Tree", "JustWalk"];
        foreach (var island in data.Islands)
            foreach (var placement in island.Cows)
            {
                // Single fails on a missing id and on a duplicate one alike.
                var cow = cows.Single(c => c.cowId == placement.Id);
                Assert.Equal("Cow - " + placement.Id, cow.Name);
                Assert.Equal("Cow", cow.Tag);
                Assert.Equal("Ground", cow.Transform.Parent!.GameObject.Name);
                Assert.Equal("Island " + island.Id, cow.Transform.Parent.Parent!.GameObject.Name);
                Assert.Equal(island.Bought, cow.GameObject.ActiveInHierarchy);
                var agent = cow.GetComponent<NavMeshAgent>()!;
                Assert.Equal(data.Cow.Speed, agent.Speed);
                Assert.Contains(cow.GameObject.GetComponents<Collider>(), c => c.IsTrigger);
                Assert.DoesNotContain(cow.GameObject.GetComponents<Collider>(), c => !c.IsTrigger);
                Assert.Equal(CowsBuilder.Levels + 1, cow.cowModels.Count);
                var animator = cow.GetComponentInChildren<Animator>(includeInactive: true)!;
                Assert.All(parameters, p => Assert.True(animator.HasParameter(p), p));
                // The remaining checks need a cow that has started, which one on an unbought,
                // inactive island has not.
                if (!island.Bought) continue;
                Assert.Equal(CowStates.Wait, cow.state);
                Assert.True(cow.CanTakeLeader());
                Assert.True(agent.IsOnNavMesh);
                Assert.NotNull(cow.model);
                Assert.Same(cow.cowModels[0].Parent, cow.model!.Transform.Parent);
            }
    }
}
