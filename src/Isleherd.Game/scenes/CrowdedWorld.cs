namespace Isleherd.Game.Scenes;

/// <summary>
/// A copy of the world with a chosen number of cows spread over its islands, for measuring how the game
/// and the renderer cope with a large herd. Everything else is the authored world.
/// </summary>
public static class CrowdedWorld
{
    /// <param name="allBought">Every island bought, as late in a game.</param>
    public static WorldData WithCows(WorldData world, int cows, int seed = 1, bool allBought = false)
    {
        var islands = world.Islands;
        if (islands.Count == 0) return world;
        var random = new Random(seed);
        var placements = islands.Select(_ => new List<CowPlacement>()).ToList();
        for (var id = 1; id <= Math.Max(0, cows); id++)
        {
            placements[(id - 1) % islands.Count].Add(new CowPlacement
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
            BarnUpgrades = world.BarnUpgrades,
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
