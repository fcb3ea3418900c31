using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

/// <summary>The crowd keeps bodies apart and on the ground: packed agents part, none hangs over the mesh's edge.</summary>
public class CrowdSpacingTests
{
    [Fact]
    public void Agents_pressed_against_an_edge_end_a_radius_inside_it_and_apart_from_each_other()
    {
        using var host = new HeadlessHost();
        var agents = new List<NavMeshAgent>();
        host.LoadScene(s =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 10f, 10f);
            // A row of six on top of one another by the edge at x = 5, all walking into it.
            for (var i = 0; i < 6; i++) agents.Add(HexWorld.AddAgent(s, $"Cow {i}", new Vector3(4.9f, 0f, 0.1f * i)));
        });
        foreach (var a in agents)
        {
            a.Radius = 0.55f;
            a.SetDestination(new Vector3(20f, 0f, 0f));
        }
        host.Step(100);
        var mesh = host.Scene.GetSystem<NavigationWorld>();
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.True(p.X <= 5f - 0.55f + 0.01f, $"{agents[i].Name} hangs over the edge at {p}");
            Assert.True(mesh.IsOnMesh(p));
            for (var j = i + 1; j < agents.Count; j++)
                Assert.True(MathUtil.FlatDistance(p, agents[j].Transform.Position) >= 1.1f * 0.9f, $"{agents[i].Name} and {agents[j].Name} overlap");
        }
    }
}
