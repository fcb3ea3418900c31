using Isleherd.Engine;
using Isleherd.Game.Tests.Milking;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

/// <summary>Hired farmers in the whole game scene: made from the hire counter, sowing the bought islands' bare plots.</summary>
public sealed class FarmerGameTests
{
    /// <summary>Islands 1 to <paramref name="bought"/> bought before the game starts.</summary>
    internal static void BuyIslands(int bought)
        => IslandDataSave.SaveLoad = new IslandDatas
        {
            datas = Enumerable.Range(1, bought).Select(id => new IslandData { dataId = id, isActivated = true, price = 0 }).ToList(),
        };

    [Fact]
    public void A_hired_farmer_pushes_his_wagon_to_a_bought_island_sows_a_bare_plot_and_fetches_the_next_seed()
    {
        using var g = new BarnGame(before: () =>
        {
            SaveAndLoadManager.FarmerCount = 1;
            BuyIslands(3);
        });
        g.Host.Step(5);
        var farmer = Assert.Single(g.Scene.FindObjectsOfType<Hired>());
        // He looks before the islands are restored, finds nothing yet, and looks again 3 s later.
        Assert.Equal(ZelkGames.FarmerState.Sit, farmer.state);
        Assert.True(g.StepUntil(() => farmer.state == ZelkGames.FarmerState.Sow, 3.1f));
        var island = IslandManager.instance!.islandController[1];
        Assert.True(island.IsAnyFarmerTargetedMe);
        var plot = farmer.selectedSowingIsland!;
        Assert.False(plot.GameObject.ActiveSelf);

        Assert.True(g.StepUntil(() => farmer.isSowing, 60f));
        Assert.True(plot.GameObject.ActiveSelf);
        var planting = plot.GameObject.GetComponent<Planting>()!;
        Assert.True(planting.isOnSowing);
        Assert.NotEmpty(farmer.grass);
        Assert.Same(planting.Grass, farmer.grass);

        Assert.True(g.StepUntil(() => farmer.state == ZelkGames.FarmerState.Seeding, 10f));
        Assert.False(planting.isOnSowing);
        Assert.False(island.IsAnyFarmerTargetedMe);
        Assert.All(farmer.grass, p => Assert.Contains(p.GetComponent<GrassController>()!, island.coveredGrass));
        Assert.True(g.Log.Contains("Get Seed"));

        // Round after round: at the seed house he takes a seed and goes sowing again.
        Assert.True(g.StepUntil(() => farmer.seedCount == 1, 60f));
        Assert.True(g.StepUntil(() => farmer.isSowing, 90f));
    }

    [Fact]
    public void The_seed_house_farmer_walks_from_the_seed_house_to_a_bare_plot_sows_it_and_walks_back()
    {
        using var g = new BarnGame(before: () => BuyIslands(3));
        var farmer = g.Scene.FindObjectOfType<FarmerController>()!;
        Assert.True(g.StepUntil(() => farmer.farmerTask == FarmerTask.bussy, 10f));
        var plot = farmer.sellectedArea!;
        Assert.False(plot.ActiveSelf);
        Assert.True(g.StepUntil(() => plot.ActiveSelf, 90f));
        Assert.True(farmer.RemainingDistance(plot) < FarmerController.SowReach);
        Assert.Equal(FarmerTask.goingToSeedhouse, farmer.farmerTask);
        Assert.True(g.StepUntil(() => farmer.seedCount == 1, 90f));
        Assert.True(farmer.RemainingDistance(farmer.seedHouse!.GameObject) < FarmerController.SeedHouseReach);
        // Not one of the hired farmers: the hire counter and their speed step know nothing of him.
        Assert.Empty(g.Scene.FindObjectsOfType<Hired>());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void As_many_farmers_as_were_hired_come_back_at_the_spawn_point_when_the_game_starts(int hired)
    {
        using var g = new BarnGame(before: () => SaveAndLoadManager.FarmerCount = hired);
        g.Host.Step(3);
        Assert.True(g.Log.Contains("Farmer's Loaded Count : " + hired));
        var farmers = g.Scene.FindObjectsOfType<Hired>();
        Assert.Equal(hired, farmers.Count);
        Assert.Equal(Enumerable.Range(2, hired), farmers.Select(f => f.agent!.AvoidancePriority).Order());
        // Each with a portrait of his own, handed out after the shepherds' own indicators.
        Assert.Equal(hired, farmers.Select(f => f.GetComponent<NpcIndicator>()!.cowSprite).Distinct().Count());
    }
}
