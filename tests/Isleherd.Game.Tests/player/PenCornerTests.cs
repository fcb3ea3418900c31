using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// The autopilot walks the herdsman out of the barn pen's corners to the far side of its fence: the way
/// he plans leads round the fence through the gate, never into the corner between two fences.
/// </summary>
public sealed class PenCornerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5, scenes: GameScenes.CreateCatalog());
    private readonly WorldData _data = WorldData.LoadBuiltIn();

    public PenCornerTests()
    {
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    private sealed class GoTo(Vector3 goal) : AutopilotErrand
    {
        public override Vector3? Goal(AutopilotView view) => goal;
    }

    // Corners of the pen (its +x side has the gate): x and z of the corner as -1 or +1, and the side of
    // the fence beside it to reach, one metre and a half beyond it.
    [Theory]
    [InlineData(1f, 1f, 0f, 1f)]    // the corner between the top fence and the right fence, to above the top fence
    [InlineData(1f, 1f, 1f, 0f)]    // the same corner, to beyond the right fence above the gate
    [InlineData(-1f, 1f, -1f, 0f)]  // the far corner of the closed side, to beyond the closed side
    public void He_walks_from_a_corner_inside_the_pen_to_the_far_side_of_its_fence(float cornerX, float cornerZ, float outX, float outZ)
    {
        var scene = _host.Scene;
        var pen = scene.Find("Barn Pen")!.Transform;
        var (hw, hh) = (_data.Farm.Pen.Size[0] / 2f, _data.Farm.Pen.Size[1] / 2f);
        var player = scene.FindWithTag("Player")!;
        // Wedged in the corner: his body against both fences (in the pen's own axes; its +x side has the gate).
        var corner = new Vector3(cornerX * (hw - 0.45f), 0f, cornerZ * (hh - 0.45f));
        var start = pen.TransformPoint(corner);
        var goal = pen.TransformPoint(new Vector3(outX != 0 ? outX * (hw + 1.5f) : corner.X, 0f, outZ != 0 ? outZ * (hh + 1.5f) : corner.Z));
        var mesh = scene.GetSystem<Isleherd.Engine.Navigation.NavigationWorld>().Mesh;
        Assert.True(mesh.SamplePosition(goal, 0.3f, out _), $"no ground at {goal}");
        player.Transform.Position = start;
        var pilot = new Autopilot([new GoTo(goal)]);
        var input = scene.GetSystem<InputState>();
        var closest = float.MaxValue;
        // The way round through the gate is some 30 m; he walks it well inside this.
        for (var i = 0; i < 40 * 60 && closest > 1.3f; i++)
        {
            input.SetAxes(pilot.Axes(scene));
            _host.Step();
            closest = Math.Min(closest, MathUtil.FlatDistance(player.Transform.Position, goal));
        }
        input.SetAxes(Vector2.Zero);
        Assert.True(closest <= 1.3f, $"from {start} he came no closer than {closest:0.0} m to {goal}; he stands at {player.Transform.Position}");
    }
}
