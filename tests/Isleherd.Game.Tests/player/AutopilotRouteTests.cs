using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Player;

/// <summary>The autopilot's way over the walkable ground: round the shore walls, never pinned on one.</summary>
public sealed class AutopilotRouteTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-route-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test's host is disposed before this runs. A folder that was never made also raises
        // an IOException, so cleanup cannot fail the test for that.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class WalkTo(Vector3 goal) : AutopilotErrand
    {
        public override Vector3? Goal(AutopilotView view) => goal;
    }

    public static TheoryData<string, Vector3, Vector3> Walks => new()
    {
        // where, from, to (every island bought)
        { "from island 1's far side to the farmyard, over the one crossing", new(-4.9f, 0, 4.7f), new(-30.7f, 0, 1f) },
        { "along a shore wall from the corner where two of them meet", new(18.77f, 0, 1.35f), new(21.5f, 0, 3.2f) },
        { "from island 4 back to the farmyard", new(41.6f, 0, 14.4f), new(-30f, 0, -2f) },
        // The barn stands on the straight line and is no hole in the ground's mesh.
        { "from the farmer house round the barn to the milk tank", new(-36.6f, 0, 3.5f), new(-24.2f, 0, 4.7f) },
        // Pressed against the barn's side wall, sliding along it took him round its back into the nook
        // between the barn, the seed house and the farmer's house, and he stayed there.
        { "from beside the barn's east wall into the barn, to the farmer's spot", new(-28.4f, 0, 5.1f), new(-38.5f, 0, 5f) },
        { "from the nook behind the barn to the herdsman's spot", new(-34.5f, 0, 12f), new(-18.7f, 0, 5.6f) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_herdsman_gets_where_the_errand_sends_him(string where, Vector3 from, Vector3 to)
    {
        // No cows, so that nothing but the ground and its buildings shapes the way.
        using var host = new HeadlessHost(_folder, seed: 3, scenes: GameScenes.CreateCatalog(new SceneOptions { Cows = 0 }));
        // Set before the scene loads: at 9 the tutorial is over, and its steps would otherwise
        // freeze him.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        host.Advance(0.5f);
        var scene = host.Scene;
        var player = scene.FindWithTag("Player")!;
        player.Transform.Position = from;
        var pilot = new Autopilot([new WalkTo(to)]);
        var frames = 0;
        // At most 1800 frames, 30 s at 60 frames a second; coming within 1.3 of the goal counts as
        // arrival.
        for (; frames < 60 * 30 && MathUtil.FlatDistance(player.Transform.Position, to) > 1.3f; frames++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            host.Step();
        }
        Assert.True(MathUtil.FlatDistance(player.Transform.Position, to) <= 1.3f, $"{where}: stopped at {player.Transform.Position}");
    }
}
