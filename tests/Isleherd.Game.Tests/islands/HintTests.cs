/*
 * Runs the real registry, arrow and marker components on a headless host and checks when each hint
 * changes. Load builds three islands with a house beside them and lets the registry settle, then
 * Reach grows the registry's list, which is the island count the hints respond to. Gold and the
 * visit flag live in static stores outside the scene, so tests set them before Load and they are
 * in place when the components start. Each test gets its own folder, so preferences written by one
 * do not reach another.
 */
using Isleherd.Engine;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Islands;

/// <summary>The hint arrow and the unlock marker at a worker house, against the island count and the gold.</summary>
public sealed class HintTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;
    private IslandWorld _world = null!;
    private LandArrow _arrow = null!;
    private Triger _marker = null!;

    public HintTests()
    {
        TestThread.LeaveRunnerContext();
        _host = new HeadlessHost(_folder.Path, seed: 2, frameTime: 0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Both hints use a target of 3, and the world has exactly three islands, so the target is met
    /// only when every one of them is listed. The arrow also needs 100 gold.
    /// </summary>
    private void Load(bool arrowShownAsAuthored = false)
    {
        _world = IslandWorld.Load(_host, new IslandSetup(Bought: true, NoPlots: true), new(NoPlots: true), new(NoPlots: true));
        var scene = _host.Scene;
        var house = scene.CreateObject("Shepherd House");
        var arrow = scene.CreateObject("Arrow", house.Transform);
        arrow.SetActive(arrowShownAsAuthored);
        _arrow = house.AddComponent(new LandArrow { isShapherd = true, targetLevel = 3, targetGold = 100, arrow = arrow });
        var marker = scene.CreateObject("Marker", house.Transform);
        var open = scene.CreateObject("Open", marker.Transform);
        open.SetActive(false);
        var locked = scene.CreateObject("Locked", marker.Transform);
        _marker = marker.AddComponent(new Triger { targetLevel = 3, open = open, locked = locked });
        // Ten frames of 0.02 s take the registry past its delayed start, after which it lists
        // island 1 by itself. Reach counts on that record being there.
        _host.Advance(0.2f);
    }

    /// <summary>
    /// Adds only the records still missing: with island 1 listed, Reach(3) adds indexes 1 and 2. A
    /// count above 3 would index past the world's islands. The two frames give the hints time to
    /// notice.
    /// </summary>
    private void Reach(int islands)
    {
        for (var i = _world.Registry.islandData.Count; i < islands; i++) _world.Registry.AddIsland(_world.Islands[i].newData);
        _host.Step(2);
    }

    public static TheoryData<string, int, double, int, bool, int> Arrows => new()
    {
        // case, islands reached, gold, "ShapertArrow" before, arrow shown, "ShapertArrow" after
        { "too few islands", 2, 1000, 0, false, 0 },
        { "too little gold", 3, 99.5, 0, false, 0 },
        { "both reached: shown, and the camera's visit noted", 3, 100, 0, true, 1 },
        { "visited before: shown without a second visit", 3, 100, 1, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void The_arrow_shows_once_the_islands_and_the_gold_suffice(string @case, int islands, double gold, int visited, bool shown, int visitedAfter)
    {
        // The case's visit flag must be stored before Load, because a noted visit takes effect
        // when the arrow starts.
        Preferences.SetInt(PreferenceKeys.ShapertArrow, visited);
        SaveAndLoadManager.Gold = gold;
        Load(arrowShownAsAuthored: visited == 1);
        // A visit noted in an earlier run hides the arrow at start, whatever the scene had.
        Assert.False(_arrow.arrow!.ActiveSelf, @case);
        Reach(islands);
        Assert.True(shown == _arrow.arrow.ActiveSelf, @case);
        Assert.Equal(visitedAfter, Preferences.GetInt(PreferenceKeys.ShapertArrow));
    }

    [Fact]
    public void The_visit_is_noted_without_a_flush_and_reaches_the_file_with_the_next_flushing_write()
    {
        SaveAndLoadManager.Gold = 500;
        Load();
        Reach(3);
        Assert.True(_arrow.arrow!.ActiveSelf);
        var file = Path.Combine(_folder.Path, "preferences.json");
        // The file already exists because setting the gold wrote it, so the missing key shows that
        // the visit is held in memory only.
        Assert.DoesNotContain(PreferenceKeys.ShapertArrow, File.ReadAllText(file));
        // Assigning the gold is the flushing write, and it carries the pending visit along with
        // it.
        SaveAndLoadManager.Gold = 400;
        Assert.Contains(PreferenceKeys.ShapertArrow, File.ReadAllText(file));
    }

    [Fact]
    public void The_arrow_goes_once_a_shepherd_is_hired()
    {
        SaveAndLoadManager.Gold = 500;
        Load();
        var tracks = _host.Scene.CreateObject("Shepherd Tracks").AddComponent<ShapherdDataManager>();
        _host.Advance(0.5f);
        Reach(3);
        // The arrow has to be showing first, otherwise its absence after the hire would prove
        // nothing.
        Assert.True(_arrow.arrow!.ActiveSelf);
        tracks.currentWorker = new ShapherdCount { Level = 1, count = 1 };
        _host.Step(2);
        Assert.False(_arrow.arrow.ActiveSelf);
    }

    [Fact]
    public void The_marker_opens_at_its_island_count_and_stays_open()
    {
        Load();
        Reach(2);
        Assert.True(_marker.locked!.ActiveSelf);
        Assert.False(_marker.open!.ActiveSelf);
        // Island 3 brings the count from one below the target to the target itself, so the
        // comparison includes equality.
        Reach(3);
        Assert.False(_marker.locked.ActiveSelf);
        Assert.True(_marker.open.ActiveSelf);
    }
}
