using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Tutorial;

/// <summary>The autopilot, a newcomer who only uses the stick, is led through the tutorial by its steps.</summary>
public sealed class AutopilotTutorialTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 8, frameTime: 0.05f, scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_autopilot_completes_the_tutorial_by_itself()
    {
        _host.LoadScene(GameScenes.Game);
        var pilot = new Autopilot();
        var scene = _host.Scene;
        var reached = new List<(int Counter, float At)>();
        var frozenFor = 0f;
        var longestFreeze = 0f;
        var t = Tutorail.instance!;
        for (var frame = 0; frame < 20 * 60 * 5 && Tutorail.tutorialCounter < Tutorail.LastStep; frame++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            _host.Step();
            var counter = Tutorail.tutorialCounter;
            if (reached.Count == 0 || reached[^1].Counter != counter) reached.Add((counter, _host.Time.Time));
            frozenFor = t.move!.stop ? frozenFor + _host.FrameTime : 0f;
            longestFreeze = MathF.Max(longestFreeze, frozenFor);
        }

        var path = string.Join(", ", reached.Select(r => $"{r.Counter}@{r.At:0}s"));
        output.WriteLine($"steps reached (counter@game time): {path}; longest freeze {longestFreeze:0.0} s");
        Assert.True(Tutorail.tutorialCounter == Tutorail.LastStep, path);
        // Every step in turn, none skipped.
        Assert.Equal(Enumerable.Range(1, Tutorail.LastStep), reached.Select(r => r.Counter));
        Assert.False(t.move!.stop, path);
        // A newcomer doing what the lines say is through in about a minute of play.
        Assert.True(reached[^1].At < 120f, path);
        Assert.True(longestFreeze < 60f, $"frozen for {longestFreeze:0} s at a stretch: {path}");
    }
}
