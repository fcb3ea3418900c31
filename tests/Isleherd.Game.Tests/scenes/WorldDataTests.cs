/*
 * Checks the built-in world data, the crowded worlds made from it, the refusal of broken data, and
 * the hex grid's arithmetic. The faults are made by taking the shipped JSON as text, changing one
 * value in it and parsing the result, so each refusal comes from that one change. No scene or host
 * is needed: the tests work on data alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Scenes;

public class WorldDataTests
{
    private static string BuiltInJson()
    {
        // The resource is found by its exact name. A renamed or unembedded file gives null here,
        // and the reader's constructor then throws.
        using var s = typeof(WorldData).Assembly.GetManifestResourceStream("Isleherd.Game.content.world.json")!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_shipped_world_holds_the_islands_cows_and_farm_the_game_expects()
    {
        var world = WorldData.LoadBuiltIn();
        Assert.InRange(world.Islands.Count, 14, 16);
        Assert.True(world.Islands[0].Bought);
        Assert.All(world.Islands.Skip(1), i => Assert.False(i.Bought));
        Assert.Null(world.Islands[^1].Gate);
        var cows = world.Islands.SelectMany(i => i.Cows).Select(c => c.Id).ToList();
        Assert.Equal(cows.Count, cows.Distinct().Count());
        Assert.Equal(9, world.Farm.MilkingLine.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    [InlineData(500)]
    public void A_crowded_world_spreads_the_cows_over_every_island_with_distinct_ids(int cows)
    {
        var world = WorldData.LoadBuiltIn();
        var crowded = CrowdedWorld.WithCows(world, cows);

        // Only the authored per-island cow count may be broken on purpose.
        Assert.DoesNotContain(crowded.Validate(), p => !p.EndsWith("cows (3 to 6)", StringComparison.Ordinal));
        var ids = crowded.Islands.SelectMany(i => i.Cows).Select(c => c.Id).ToList();
        // Sorted, the ids must be exactly 1 to the number of cows, which rules out gaps as well as
        // duplicates. For 0 cows both sides are empty.
        Assert.Equal(Enumerable.Range(1, cows), ids.Order());
        // The division drops the remainder, so an even spread gives each island the quotient or
        // one more. With 15 islands, 500 cows would mean 33 or 34 on each.
        Assert.All(crowded.Islands, i => Assert.InRange(i.Cows.Count, cows / world.Islands.Count, cows / world.Islands.Count + 1));
        Assert.Equal(world.Islands.Select(i => i.Gate?.Price), crowded.Islands.Select(i => i.Gate?.Price));
    }

    /// <summary>
    /// Each row holds a path into the JSON, the new value as JSON text, and a part of the message
    /// that must come back.
    /// </summary>
    [Theory]
    [InlineData("islands/0/bought", "false", "island 1 must be bought")]
    [InlineData("islands/3/readyPatches", "5", "ready patches")]
    [InlineData("islands/3/center", "[0, 0]", "belongs to both")]
    [InlineData("islands/5/gate/price", "1", "does not cost more")]
    [InlineData("islands/2/cows/0/id", "1", "cow 1 appears twice")]
    [InlineData("islands/7/center", "[40, 40]", "does not touch")]
    [InlineData("farm/center", "[-30, 0]", "the farm does not touch island 1")]
    public void Broken_world_data_is_refused_with_a_message_naming_the_fault(string path, string value, string message)
    {
        var root = JsonNode.Parse(BuiltInJson())!;
        var parts = path.Split('/');
        JsonNode node = root;
        // Walks to the parent of the value: a numeric part is an array index, other parts are
        // property names. For "islands/5/gate/price" it stops at the gate of the sixth island. The
        // last part is then set as a property name, so a path must not end in an index.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node[i]! : node[p]!;
        node[parts[^1]] = JsonNode.Parse(value);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        var e = Assert.Throws<InvalidDataException>(() => WorldData.Parse(new MemoryStream(bytes)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A full cluster holds 1 + 3r(r + 1) tiles: 1 for radius 0, 7 for radius 1, and 1 + 3 * 3 * 4
    /// = 37 for radius 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(3, 37)]
    public void A_cluster_holds_each_tile_once_within_its_radius(int radius, int tiles)
    {
        var cluster = HexGrid.Cluster((2, -1), radius);
        Assert.Equal(tiles, cluster.Count);
        Assert.Equal(tiles, cluster.Distinct().Count());
        Assert.All(cluster, t => Assert.InRange(HexGrid.Distance(t, (2, -1)), 0, radius));
    }

    [Fact]
    public void Neighbouring_tile_centres_are_one_spacing_apart()
    {
        var grid = new HexGrid(3.2f);
        var c = grid.Centre(0, 0);
        foreach (var (q, r) in HexGrid.Directions)
            Assert.Equal(grid.Spacing, (grid.Centre(q, r) - c).Length(), 3);
    }
}
