using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// A run nobody sees (the headless run) leaves the models unposed, and plays exactly as one that poses them:
/// the same state to the last counter, cow position and random draw after minutes of the autopilot's career.
/// </summary>
public sealed class UnseenRunTests : IDisposable
{
    private readonly string _seen = Path.Combine(Path.GetTempPath(), "isleherd-seen-" + Guid.NewGuid().ToString("N"));
    private readonly string _unseen = Path.Combine(Path.GetTempPath(), "isleherd-unseen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (var folder in new[] { _seen, _unseen })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static (string Digest, int Posed, int Herdsmen) Play(string folder, bool unseen)
    {
        using var host = new HeadlessHost(folder, 5, scenes: GameScenes.CreateCatalog()) { Unseen = unseen };
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        var posed = 0;
        for (var frame = 0; frame < 4 * 60 * 60; frame++)
        {
            if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
            host.Step();
            posed += host.Scene.FindSystem<PoseSystem>()?.Posed ?? 0;
        }
        return (GameDigest.Take(host.Loop, folder).Encode(), posed, host.Scene.FindAllWithTag("Player").Count());
    }

    [Fact]
    public void A_run_nobody_sees_poses_nothing_and_plays_as_one_that_poses()
    {
        var seen = Play(_seen, unseen: false);
        var unseen = Play(_unseen, unseen: true);
        Assert.True(seen.Posed > 4 * 60 * 60, $"the seen run should pose its models every frame (posed {seen.Posed})");
        Assert.Equal(0, unseen.Posed);
        Assert.Equal(1, seen.Herdsmen);
        Assert.Null(StateDigest.FirstDifference(StateDigest.Decode(seen.Digest), StateDigest.Decode(unseen.Digest)));
        Assert.Equal(seen.Digest, unseen.Digest);
    }
}
