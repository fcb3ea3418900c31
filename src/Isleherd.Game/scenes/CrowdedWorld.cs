namespace Isleherd.Game.Scenes;

/// <summary>
/// A copy of the world with a chosen number of cows spread over its islands, for measuring how the game
/// and the renderer cope with a large herd. Everything else is the authored world.
/// </summary>
public static class CrowdedWorld
{
    /// <param name="allBought">Every island bought, as late in a game.</param>
    /// <param name="gathered">Every cow on the first island and its neighbours (the herd in view), not spread over all.</param>
    public static WorldData WithCows(WorldData world, int cows, int seed = 1, bool allBought = false, bool gathered = false)
    {
        var islands = world.Islands;
        if (islands.Count == 0) return world;
        var random = new Random(seed);
        var placements = islands.Select(_ => new List<CowPlacement>()).ToList();
        var homes = Enumerable.Range(0, islands.Count)
            .Where(i => !gathered || HexGrid.Distance(islands[i].CentreTile, islands[0].CentreTile) <= 3).ToList();
        for (var id = 1; id <= Math.Max(0, cows); id++)
        {
            placements[homes[(id - 1) % homes.Count]].Add(new CowPlacement
            {
                Id = id,
                Tile = random.Next(7),
                // Within the tile, clear of its rim.
                Offset = [(float)(random.NextDouble() * 2 - 1) * 1.1f, (float)(random.NextDouble() * 2 - 1) * 1.1f],
            });
        }
        return new WorldData
        {
            About = world.About,
            Hex = world.Hex,
            Player = world.Player,
            Cow = world.Cow,
            Farm = world.Farm,
            Workers = world.Workers,
            Hints = world.Hints,
            Shepherds = world.Shepherds,
            BarnUpgrades = world.BarnUpgrades,
            Tank = world.Tank,
            Market = world.Market,
            Islands = islands.Select((island, i) => new IslandLayout
            {
                Id = island.Id,
                Center = island.Center,
                Bought = island.Bought || allBought,
                ReadyPatches = island.ReadyPatches,
                SownPlot = island.SownPlot,
                Cows = placements[i],
                Gate = island.Gate,
            }).ToList(),
        };
    }
}
