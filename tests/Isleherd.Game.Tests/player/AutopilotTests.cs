using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

/// <summary>The opening played by the autopilot through the headless host: the whole road from touching cows to eaten grass.</summary>
public sealed class AutopilotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-autopilot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_herdsman_gathers_a_full_herd_and_leads_it_onto_grass_that_it_eats()
    {
        using var host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        // Past the first-run tutorial, which freezes him at its steps (its own test plays it through).
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        var pilot = new Autopilot();
        var scene = host.Scene;
        var herd = scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var capacity = PlayerUpgradeManager.instance!.currentCowCapacity.Capacity;

        var fullAt = -1f;
        for (var frame = 0; frame < 60 * 60 && scene.FindObjectsOfType<CowController>().All(c => c.cowData.currentRate == 0); frame++)
        {
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            host.Step();
            if (fullAt < 0 && herd.followerCows.Count == capacity) fullAt = host.Time.Time;
        }

        Assert.True(fullAt > 0, $"the herd never filled: {herd.followerCows.Count} of {capacity}");
        Assert.True(fullAt < 30f, $"gathering {capacity} cows took {fullAt:0.0} s");
        Assert.Contains(scene.FindObjectsOfType<CowController>(), c => c.cowData.currentRate > 0);
    }
}
