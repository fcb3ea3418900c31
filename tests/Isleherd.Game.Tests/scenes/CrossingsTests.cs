/*
 * Checks the small crossings laid where two pieces of land meet, in a headless build of the game
 * scene. The first class works out from tile positions where seams must be, then compares them
 * with the crossing objects found in the scene tree. The second starts an island's activation and
 * watches frame by frame as the crossing over the opened seam fades and switches off. Each class
 * has its own host, which has to load the scene and take a step before anything is looked up in
 * it.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Scenes;

public sealed class CrossingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Drops the height, so distances between tiles and crossings are measured on the ground plane
    /// only.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Fact]
    public void Every_edge_where_two_pieces_of_land_meet_has_one_crossing_shown_with_the_later_piece()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(1);
        var scene = _host.Scene;
        var data = WorldData.LoadBuiltIn();
        var spacing = data.Grid.Spacing;
        // Tiles as the scene holds them, by piece: the farm is 0, islands their ids.
        var tiles = new List<(int Piece, Vector2 At)>();
        foreach (var t in scene.Find("Farm")!.Transform.Find("Ground")!.Children) tiles.Add((0, Flat(t.Position)));
        foreach (var isl in data.Islands)
            foreach (var t in scene.Find($"Island {isl.Id}")!.Transform.Find("Ground")!.Children)
                if (t.GameObject.Name.StartsWith("Tile", StringComparison.Ordinal)) tiles.Add((isl.Id, Flat(t.Position)));
        var crossings = new List<GameObject>();
        // Visits inactive objects as well, because crossings of islands not yet bought are hidden
        // and must still be counted against the seams.
        void Walk(Transform t)
        {
            if (t.GameObject.Name == CrossingsBuilder.CrossingName) crossings.Add(t.GameObject);
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var root in scene.Roots) Walk(root.Transform);
        var seams = 0;
        foreach (var a in tiles)
            foreach (var b in tiles)
            {
                // Two tiles share an edge when their centres lie one grid spacing apart, within
                // 0.05. Requiring b to be the later piece skips pairs within one piece and takes
                // each seam once: tiles of islands 1 and 2 count as (1, 2), not again as (2, 1).
                if (b.Piece <= a.Piece || MathF.Abs(Vector2.Distance(a.At, b.At) - spacing) > 0.05f) continue;
                // The farm opens onto island 1 alone, so a farm tile beside another island is no
                // seam, and a crossing there would break the final count.
                if (a.Piece == 0 && b.Piece != 1) continue;
                seams++;
                var mid = (a.At + b.At) / 2f;
                var here = crossings.Where(c => Vector2.Distance(Flat(c.Transform.Position), mid) < 0.1f).ToList();
                Assert.Single(here);
                // The crossing sits two levels below its island's root, so it shows and hides with
                // the later piece.
                Assert.Equal($"Island {b.Piece}", here[0].Transform.Parent!.Parent!.GameObject.Name);
            }
        // A floor on the seams found, so that the loop cannot pass by matching no tiles.
        Assert.True(seams >= data.Islands.Count - 1, $"only {seams} seams");
        Assert.Equal(seams, crossings.Count);
        // Shown with the bought islands only.
        var shown = crossings.Count(c => c.ActiveInHierarchy);
        // At least one crossing is visible and at least one hidden, which fails if all are shown
        // from the start.
        Assert.InRange(shown, 1, seams - 1);
    }
}

/// <summary>A crossing between two islands goes when the walls of its seam go, once both are bought.</summary>
public sealed class CrossingLeavesTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Buying_the_next_island_takes_the_crossing_over_their_seam_away_with_a_fade_and_leaves_the_others()
    {
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(10);
        var crossings = _host.Scene.FindObjectsOfType<CrossingController>(includeInactive: true);
        Assert.NotEmpty(crossings);
        // Every seam between two islands has the walls of both sides; the farm's opening onto island 1 has none.
        Assert.Contains(crossings, c => c.Walls.Count == 0);
        Assert.All(crossings.Where(c => c.Walls.Count > 0), c => Assert.Equal(2, c.Walls.Count));
        var shownBefore = crossings.Where(c => c.GameObject.ActiveInHierarchy).ToList();

        var island = IslandManager.instance!.islandController[1];
        // Runs the island's activation directly, with no gold paid, and the steps below play it
        // out.
        island.StartTask(island.SetActiveIsland(), "rise");
        var coverages = new List<float>();
        CrossingController? leaving = null;
        for (var i = 0; i < 60 * 8; i++)
        {
            _host.Step();
            // Keeps the first crossing seen below full coverage; later frames don't replace it, so
            // the samples all belong to one fade.
            leaving ??= crossings.FirstOrDefault(c => c.GetComponentInChildren<Isleherd.Engine.Rendering.MeshRenderer>(true)!.Coverage < 1f);
            // Sampled only while the crossing is still active, so the count is the length of the
            // fade in frames; 10 of them are a sixth of a second.
            if (leaving != null && leaving.GameObject.ActiveSelf) coverages.Add(leaving.GetComponentInChildren<Isleherd.Engine.Rendering.MeshRenderer>(true)!.Coverage);
        }
        Assert.NotNull(leaving);
        Assert.False(leaving!.GameObject.ActiveSelf);
        Assert.All(leaving.Walls, w => Assert.False(w.GameObject.ActiveSelf));
        Assert.True(coverages.Count >= 10, "it fades over a moment");
        // Only crossings whose seam walls are gone went; the rest stand as they stood.
        foreach (var c in crossings)
        {
            // A crossing without walls, such as the farm's, never counts as open and must stay.
            // ActiveSelf is read because a crossing on an unbought island is hidden by its parent,
            // not switched off itself.
            var open = c.Walls.Count > 0 && c.Walls.All(w => !w.GameObject.ActiveSelf);
            Assert.Equal(!open, c.GameObject.ActiveSelf);
        }
        Assert.Contains(shownBefore, c => c.GameObject.ActiveSelf);
    }
}
