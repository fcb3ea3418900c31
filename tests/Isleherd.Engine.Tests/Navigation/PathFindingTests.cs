/*
 * Checks the navigation mesh and its path queries directly, without any agents: joining of
 * surfaces, straight and detouring paths, partial paths and point sampling. Tests build hex
 * islands with HexWorld, take the scene's NavigationWorld and compare its answers with distances
 * that follow from the tile geometry. Queries are made right after the scene is loaded, with no
 * frame stepped first. Path tests pass a NavMeshPath for CalculatePath to fill, then read its
 * status and corners.
 */
using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

public class PathFindingTests
{
    /// <summary>
    /// Builds two rows of perRow islands and switches off the missing ones; these stay in the
    /// returned map but add no ground. The host is handed over undisposed, so a caller must hold it
    /// in a using variable.
    /// </summary>
    private static (HeadlessHost Host, NavigationWorld World, Dictionary<(int, int), GameObject> Islands) Rows(int perRow, params (int, int)[] missing)
    {
        var host = new HeadlessHost();
        Dictionary<(int, int), GameObject> map = null!;
        host.LoadScene(s =>
        {
            map = HexWorld.AddRows(s, perRow);
            foreach (var m in missing) map[m].SetActive(false);
        });
        return (host, host.Scene.GetSystem<NavigationWorld>(), map);
    }

    // Every point of the path, sampled densely, must stand on the mesh.
    private static void AssertWalkable(NavigationWorld world, NavMeshPath path)
    {
        var c = path.Corners;
        // Samples are a fixed fraction of a segment, not a fixed length: on a segment of 91.7
        // units they lie about 1.8 apart. A path with fewer than two corners has no segments, and
        // nothing is checked.
        for (var i = 1; i < c.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.02f)
                Assert.True(world.IsOnMesh(Vector3.Lerp(c[i - 1], c[i], t)), $"segment {i} leaves the mesh at t={t}");
    }

    [Fact]
    public void Seven_tiles_of_an_island_and_neighbouring_islands_are_joined()
    {
        var (host, world, _) = Rows(3);
        using var _h = host;
        // The mesh is read directly below and not through a query, so it is built explicitly
        // first. Two rows of 3 islands with 7 tiles each give the 42 polygons.
        world.Rebuild();
        Assert.Equal(42, world.Mesh.PolygonCount);
        // Inner tiles touch six others; each link is stored once per direction.
        var links = world.Mesh.LinkStart[world.Mesh.PolygonCount];
        // An island has 12 touching tile pairs, or 24 directed links, so six islands already hold
        // 144, above the limit of 126. Joins between islands are proven by the complete path below
        // instead.
        Assert.True(links > 42 * 3, $"only {links} links");
        var start = HexWorld.IslandCentre(0, 0);
        var goal = HexWorld.IslandCentre(2, 1);
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(start, goal, path));
        Assert.Equal(PathStatus.Complete, path.Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Path_across_islands_is_straight_where_it_can_be_and_goes_around_a_missing_island(bool missing)
    {
        var (host, world, _) = missing ? Rows(5, (2, 0)) : Rows(5);
        using var _h = host;
        var start = HexWorld.IslandCentre(0, 0);
        var goal = HexWorld.IslandCentre(4, 0);
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(start, goal, path));
        Assert.Equal(PathStatus.Complete, path.Status);
        Assert.Equal(start, path.Corners[0]);
        Assert.Equal(goal, path.Corners[^1]);
        AssertWalkable(world, path);
        var straight = Vector3.Distance(start, goal);
        if (!missing)
        {
            Assert.Equal(2, path.CornerCount);
            Assert.Equal(straight, path.Length, 3);
        }
        else
        {
            Assert.False(world.IsOnMesh(HexWorld.IslandCentre(2, 0)));
            Assert.True(path.CornerCount >= 3);
            // The straight line is about 91.7 long and the way over the second row's island centre
            // about 100.3, so the detour has to fall between 92.7 and 100.3.
            Assert.True(path.Length > straight + 1f, $"length {path.Length} vs {straight}");
            // The detour hugs the hole: shorter than walking via the second row's island centre.
            var viaRow = Vector3.Distance(start, HexWorld.IslandCentre(2, 1)) + Vector3.Distance(HexWorld.IslandCentre(2, 1), goal);
            Assert.True(path.Length < viaRow, $"length {path.Length} vs {viaRow}");
        }
    }

    [Fact]
    public void Destination_off_the_mesh_gives_a_partial_path_to_the_nearest_point()
    {
        var (host, world, _) = Rows(2);
        using var _h = host;
        var start = HexWorld.IslandCentre(0, 0);
        // The goal is level with the island centre, so two tile tips on its right side, 4.33 above
        // and below in Z, are equally near at about 47.7. The path's end and the sampled point
        // must settle on the same one.
        var goal = HexWorld.IslandCentre(1, 0) + new Vector3(60f, 0f, 0f);
        var path = new NavMeshPath();
        // CalculatePath returns true for a partial path too, so callers have to read Status to
        // learn whether the goal itself was reached.
        Assert.True(world.CalculatePath(start, goal, path));
        Assert.Equal(PathStatus.Partial, path.Status);
        Assert.True(world.SamplePosition(goal, 100f, out var nearest));
        Assert.True(Vector3.Distance(nearest.Position, path.Corners[^1]) < 0.01f);
        AssertWalkable(world, path);
    }

    /// <summary>
    /// Islands 0 and 2 are created without the one between them, so both ends are on the mesh but
    /// in separate pieces.
    /// </summary>
    [Fact]
    public void Unreachable_goal_gives_a_partial_path_to_the_closest_reachable_point()
    {
        var host = new HeadlessHost();
        using var _h = host;
        host.LoadScene(s =>
        {
            HexWorld.AddIsland(s, "A", 0, 0);
            HexWorld.AddIsland(s, "C", 2, 0);
        });
        var world = host.Scene.GetSystem<NavigationWorld>();
        var start = HexWorld.IslandCentre(0, 0);
        var goal = HexWorld.IslandCentre(2, 0);
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(start, goal, path));
        Assert.Equal(PathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        Assert.True(world.IsOnMesh(end));
        // The end lies on island A's rim facing C: much closer to C than A's centre is.
        Assert.True(Vector3.Distance(end, goal) < Vector3.Distance(start, goal) - 2f * HexWorld.TileRadius);
        AssertWalkable(world, path);
    }

    [Fact]
    public void Farm_ground_that_overlaps_part_of_a_tile_edge_is_joined()
    {
        var host = new HeadlessHost();
        using var _h = host;
        GameObject farm = null!;
        host.LoadScene(s =>
        {
            HexWorld.AddIsland(s, "A", 0, 0);
            farm = HexWorld.AddFarmBelow(s, 0, 0, 12f, 8f);
        });
        var world = host.Scene.GetSystem<NavigationWorld>();
        // The farm is 12 by 8 around its centre, so this point lies half a unit inside its lower
        // right corner.
        var farmCorner = farm.Transform.Position + new Vector3(5.5f, 0f, -3.5f);
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(HexWorld.IslandCentre(0, 0) + new Vector3(8f, 0f, 0f), farmCorner, path));
        Assert.Equal(PathStatus.Complete, path.Status);
        AssertWalkable(world, path);
        // The way runs through the shared part of the edge, which is narrower than the farm.
        Assert.True(path.CornerCount >= 3);
    }

    /// <summary>
    /// The flag says whether a point is found within the sampling range of 4, not whether it stands
    /// on the mesh. The island's lower edge is at z = -12.9904, so z = -14 is 1.0096 away, and z =
    /// -18 is about 5 away and out of range. Height counts towards the distance, as the case with y
    /// = 3 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, 0f)]
    [InlineData(0f, 3f, 0f, true, 3f)]
    [InlineData(0f, 0f, -14f, true, 1.0096f)]
    [InlineData(0f, 0f, -18f, false, 0f)]
    [InlineData(40f, 0f, 0f, false, 0f)]
    public void Sample_position_and_on_mesh(float x, float y, float z, bool onMesh, float expectedDistance)
    {
        var (host, world, _) = Rows(1, Array.Empty<(int, int)>());
        using var _h = host;
        var p = HexWorld.IslandCentre(0, 0) + new Vector3(x, y, z);
        // Only the first case stands on the mesh; the points above it and beside it can be sampled
        // but must not count as on it.
        Assert.Equal(onMesh && y < 1f && expectedDistance == 0f, world.IsOnMesh(p));
        var found = world.SamplePosition(p, 4f, out var hit);
        Assert.Equal(onMesh, found);
        if (found) Assert.Equal(expectedDistance, hit.Distance, 3);
    }
}
