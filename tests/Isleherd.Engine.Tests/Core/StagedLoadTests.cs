/*
 * Checks loading a scene in stages, where a builder yields its progress and the loop advances it
 * by one stage per frame while the old scene keeps running. Scenes come from a SceneCatalog and
 * are addressed by the order they were added, so 0 is "Old" and 1 is "New". LoadSceneInStages
 * returns a load object whose Progress and IsDone the tests read after each step. Recorders in the
 * new scene share a journal, which shows that no hook runs there until the scene goes live.
 */
namespace Isleherd.Engine.Tests.Core;

public sealed class StagedLoadTests
{
    /// <summary>
    /// Being an iterator, it runs only as far as the next yield each time it is advanced: one
    /// advance creates one part and reports 1/3, 2/3 or 1. The parts are recorders, so any hook
    /// that ran too early would show in the journal.
    /// </summary>
    private static IEnumerable<float> ThreeStages(Scene scene, List<string> journal)
    {
        for (var i = 1; i <= 3; i++)
        {
            scene.CreateObject($"Part {i}").AddRecorder(journal, $"part{i}");
            yield return i / 3f;
        }
    }

    [Fact]
    public void A_staged_scene_is_built_a_stage_per_frame_while_the_old_one_runs_and_goes_live_whole()
    {
        var journal = new List<string>();
        var catalog = new SceneCatalog()
            .Add("Old", s => s.CreateObject("Old").AddRecorder(journal, "old").RecordFrames = true)
            .AddStaged("New", s => ThreeStages(s, journal));
        using var host = new HeadlessHost(scenes: catalog);
        host.LoadScene(0);
        host.Step();

        var loading = host.Loop.LoadSceneInStages(1)!;
        // Asking again for a scene already being loaded returns the load in progress instead of
        // starting a second one.
        Assert.Same(loading, host.Loop.LoadSceneInStages(1));
        var progress = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            journal.Clear();
            host.Step();
            progress.Add(loading.Progress);
            Assert.Equal("Old", host.Scene.Name);
            Assert.Contains("old.Update", journal);
            // The parts exist by now but must stay asleep, since their scene is not live yet.
            Assert.DoesNotContain(journal, j => j.StartsWith("part", StringComparison.Ordinal));
        }
        Assert.Equal([1 / 3f, 2 / 3f, 1f], progress);
        // Progress 1 means only that the last stage is built. Going live takes one more frame, so
        // callers must wait for IsDone.
        Assert.False(loading.IsDone);

        journal.Clear();
        host.Step();
        Assert.True(loading.IsDone);
        Assert.Equal("New", host.Scene.Name);
        // The filter drops Update, LateUpdate and FixedUpdate alike, as all three end in "Update".
        // What remains shows the old scene torn down completely before the first new part wakes.
        Assert.Equal(["old.OnDisable", "old.OnDestroy", "part1.Awake", "part1.OnEnable", "part2.Awake", "part2.OnEnable", "part3.Awake", "part3.OnEnable"],
            journal.Where(j => !j.EndsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_load_at_once_drops_a_staged_load_half_built()
    {
        var journal = new List<string>();
        var catalog = new SceneCatalog()
            .Add("Old", s => s.CreateObject("Old"))
            .AddStaged("New", s => ThreeStages(s, journal));
        using var host = new HeadlessHost(scenes: catalog);
        host.LoadScene(0);
        host.Loop.LoadSceneInStages(1);
        host.Step();
        host.LoadScene(0);
        // Five frames are more than the staged load would need to finish, so it would have
        // replaced "Old" by now had it survived.
        host.Step(5);
        Assert.Equal("Old", host.Scene.Name);
        // Part 1 was built before the load was dropped. It never woke, so it gets no OnDestroy
        // either.
        Assert.Empty(journal);
    }

    [Fact]
    public void The_hosts_preparation_runs_after_the_last_stage_before_the_scene_goes_live_and_fills_the_end_of_the_bar()
    {
        var journal = new List<string>();
        var catalog = new SceneCatalog()
            .Add("Old", s => s.CreateObject("Old"))
            .AddStaged("New", s => ThreeStages(s, journal));
        using var host = new HeadlessHost(scenes: catalog);
        host.LoadScene(0);
        IEnumerable<float> Prepare(Scene s)
        {
            journal.Add($"prepare {s.Roots.Count} live={s.IsLive}");
            yield return 0.5f;
            journal.Add("prepared");
            yield return 1f;
        }
        host.Loop.PrepareStagedScene = Prepare;
        var loading = host.Loop.LoadSceneInStages(1)!;
        var progress = new List<float>();
        // The cap of 20 frames ends the loop if the load never completes, so the test fails on its
        // list instead of hanging.
        while (!loading.IsDone && progress.Count < 20)
        {
            host.Step();
            progress.Add(loading.Progress);
        }

        var b = FrameLoop.BuildShare;
        // Building fills the bar up to b in thirds. The next frame still reads b, then the
        // preparation's 0.5 lands halfway through the rest, at b + (1 - b) / 2, and its 1 fills
        // the bar. The last 1 comes from the frame in which the scene goes live.
        Assert.Equal([b / 3, b * 2 / 3, b, b, b + (1 - b) / 2, 1f, 1f], progress, new Near());
        Assert.Equal(["prepare 3 live=False", "prepared", "part1.Awake"], journal.Where(j => !j.Contains("OnEnable")).Take(3));
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so every
        /// value gets the same one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
