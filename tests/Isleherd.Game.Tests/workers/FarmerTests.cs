/*
 * Follows hired farmers through their round of sitting, sowing, digging and fetching seed in the
 * small FarmerWorld, where a frame lasts 0.02 s. A test sets up the islands, steps until the
 * farmer reaches the phase of interest, then measures from that moment with the world's clock.
 * Time windows are a few frames wide, so changing the frame time or a delay in the farmer's
 * routine shifts them. Log lines written by the farmer's routine serve as counters for decisions
 * that leave no other trace.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Tests.Islands;
using ZelkGames;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Game.Tests.Workers;

public sealed class FarmerTests
{
    /// <summary>
    /// The first island of each world here. The tests expect sowing on the second one,
    /// w.Islands[1], whose plots they vary.
    /// </summary>
    private static readonly IslandSetup Start = new(Bought: true, Patches: 3, ActivePlots: 1);

    private static bool Sitting(Hired f) => f._anim!.Animator!.GetBool(FarmerAnimController.Sitting);

    /// <summary>
    /// Distance on the ground plane only, so a difference in height between farmer, patch and house
    /// does not count.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(3, "Controller yok")] // every island has three grown plots: none is asked
    [InlineData(4, "Controller yok")]
    public void With_nothing_to_sow_he_sits_beside_his_wagon_and_looks_again_every_3_seconds(int grown, string reason)
    {
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: grown)]);
        w.Host.Step(2);
        var farmer = w.Farmer;
        Assert.Equal(FarmerState.Sit, farmer.state);
        Assert.True(Sitting(farmer));
        // While he sits the wagon has no parent and stands by itself in the scene. It becomes his
        // child again when he sets out to sow.
        Assert.Null(farmer.Wagon!.wagon!.Parent);
        // Stops half a second after the fourth look and well before the fifth, due at 12 s, so a
        // few frames of drift cannot change the counts.
        w.StepFor(9.5f);
        // At 0, 3, 6 and 9 s: both lines each time.
        Assert.Equal(4, w.Log.Count(reason));
        Assert.Equal(4, w.Log.Count("Cant Sow"));
        Assert.Equal(FarmerState.Sit, farmer.state);
        Assert.False(w.Islands[1].IsAnyFarmerTargetedMe);
    }

    [Fact]
    public void A_draw_of_a_grown_plot_makes_him_wait_3_seconds_and_draw_again_until_he_draws_a_bare_one()
    {
        // Plots 0 and 1 are grown and plots 2 and 3 are bare, which is why the chosen index must
        // be 2 or 3.
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 2)]);
        var farmer = w.Farmer;
        // Each refused draw costs 3 s, so a minute leaves room for about twenty draws.
        Assert.True(w.StepUntil(() => farmer.state == FarmerState.Sow, 60f));
        // The seeded draws hit a grown plot at least once before the bare one.
        var refused = w.Log.Count("else girdi");
        Assert.True(refused >= 1, "no draw hit a grown plot");
        // Every refusal writes both lines, while the draw that succeeds writes its own line once.
        // Equal counts therefore show that he gave up for no other reason.
        Assert.Equal(refused, w.Log.Count("Cant Sow"));
        Assert.Equal(1, w.Log.Count("if girdi"));
        var plots = w.Islands[1].GetComponent<FarmerIslandController>()!.Areas;
        Assert.Contains(plots.IndexOf(farmer.selectedSowingIsland!.GameObject), new[] { 2, 3 });
        Assert.True(w.Islands[1].IsAnyFarmerTargetedMe);
    }

    [Fact]
    public void A_ten_second_sowing_fills_the_bar_empties_the_wagon_grows_the_plot_and_sends_him_for_seed_and_a_quicker_row_waits_for_the_next()
    {
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], build: (s, world) =>
        {
            // Three patches on the plot that will be drawn (every plot, so whichever is drawn).
            foreach (var plot in world.Islands[1].GetComponent<FarmerIslandController>()!.Areas)
                for (var p = 1; p < 3; p++) IslandWorld.Patch(s, plot.Transform, new Vector3(p * 1.5f, 0, 3), renewable: false);
        });
        var farmer = w.Farmer;
        var island = w.Islands[1];
        Assert.True(w.StepUntil(() => farmer.isSowing, 60f));
        var t0 = w.Now;
        var plot = farmer.selectedSowingIsland!.GameObject;
        var planting = plot.GetComponent<Planting>()!;
        Assert.True(plot.ActiveSelf);
        Assert.True(planting.isOnSowing);
        Assert.Same(planting.Grass, farmer.grass);
        Assert.Equal(3, farmer.grass.Count);
        // The patches are on the plot from the start of the sowing but are not yet in the island's
        // list of covered grass; they are looked for there at the end.
        Assert.All(farmer.grass, p => Assert.DoesNotContain(p.GetComponent<GrassController>()!, island.coveredGrass));
        // The seed is already spent when the sowing starts, not when it ends.
        Assert.Equal(0, farmer.seedCount);
        // Bought now, the quicker row counts from the next plot on.
        FarmerDataManager.instance!.FarmerSowingUpgrade();
        // The manager holds the 4 s row at once, yet the running sowing must still last its 10 s,
        // as the time measured below shows.
        Assert.Equal(4f, FarmerDataManager.instance.currentSowing.SowingRate);

        var bar = farmer.progressBar!;
        var seeds = farmer.Wagon!.seeds;
        w.StepFor(5f);
        // Half of the 10 s has passed, so the bar is half full. The margin of 0.02 is 0.2 s, or
        // ten frames.
        Assert.InRange(farmer.fillImage!.FillAmount, 0.48f, 0.52f);
        Assert.True(bar.ActiveSelf);
        // Five sacks over 10 s: two gone, the third going, two still full.
        Assert.All(seeds[..2], s => Assert.Equal(0f, s.Transform.LocalScale.X, 3));
        Assert.All(seeds[3..], s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));

        Assert.True(w.StepUntil(() => !farmer.isSowing, 5.1f));
        // Allows one frame less and two frames more than 10 s, since the end is only noticed at a
        // frame boundary.
        Assert.InRange(w.Now - t0, 9.98, 10.04);
        Assert.Equal(1f, farmer.fillImage.FillAmount);
        Assert.All(farmer.grass, p => Assert.True(p.ActiveSelf));
        // The tour ends with its walk: nothing steers him until the seed walk.
        Assert.False(farmer.IsDigging);
        Assert.False(farmer.IsWalking);
        // The farmer has finished, but plot and island stay reserved for about another half
        // second, so no other state may be read from isSowing alone.
        Assert.True(planting.isOnSowing);
        Assert.True(island.IsAnyFarmerTargetedMe);

        // Makes 26 frames, one more than half a second. By then the plot and the island are
        // released, the bar is hidden and the seed walk has begun.
        w.StepFor(0.52f);
        Assert.False(planting.isOnSowing);
        Assert.False(island.IsAnyFarmerTargetedMe);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(FarmerState.Seeding, farmer.state);
        Assert.True(w.Log.Contains("Get Seed"));
        w.StepFor(3.1f);
        Assert.All(farmer.grass, p => Assert.Contains(p.GetComponent<GrassController>()!, island.coveredGrass));

        // The next plot takes the new 4 s.
        Assert.True(w.StepUntil(() => farmer.isSowing, 90f));
        var t1 = w.Now;
        Assert.True(w.StepUntil(() => !farmer.isSowing, 5f));
        Assert.InRange(w.Now - t1, 3.98, 4.04);
    }

    [Fact]
    public void On_a_plot_without_patches_the_digging_tour_stands_where_he_arrived_until_the_sowing_ends()
    {
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], sowing: 6f, build: (s, world) =>
        {
            // No plot is active in this world, so the patches are searched with inactive ones
            // included. Moving them under the island's ground leaves whichever plot is drawn
            // without any.
            foreach (var plot in world.Islands[1].GetComponent<FarmerIslandController>()!.Areas)
                foreach (var patch in plot.GetComponentsInChildren<GrassController>(true)) patch.Transform.SetParent(world.Islands[1].Transform.Find("Ground"));
        });
        var farmer = w.Farmer;
        Assert.True(w.StepUntil(() => farmer.isSowing, 60f));
        // Gives him half a second to come to rest before his place is noted. The 5 s that follow
        // end at 5.5 s, still inside the 6 s sowing.
        w.StepFor(0.5f);
        var at = farmer.Transform.Position;
        Assert.Empty(farmer.grass);
        Assert.True(farmer.IsDigging, $"state {farmer.state} pos {at}");
        w.StepFor(5f);
        Assert.True(farmer.IsDigging);
        Assert.True(Horizontal(at, farmer.Transform.Position) < 0.05f, $"he moved {Horizontal(at, farmer.Transform.Position)}");
        Assert.True(w.StepUntil(() => farmer.state == FarmerState.Seeding, 2f));
    }

    [Fact]
    public void The_digging_tour_visits_the_patches_in_order_and_digs_3_seconds_at_each_with_two_dust_puffs()
    {
        // A sowing of 60 s outlasts the 30 s watched below, so its end cannot cut the tour short.
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], sowing: 60f, build: (s, world) =>
        {
            foreach (var plot in world.Islands[1].GetComponent<FarmerIslandController>()!.Areas)
                for (var p = 1; p < 3; p++) IslandWorld.Patch(s, plot.Transform, new Vector3(p * 3f, 0, 3), renewable: false);
        });
        var farmer = w.Farmer;
        Assert.True(w.StepUntil(() => farmer.isSowing, 60f));
        var dust = farmer.diggingStartParticle!;
        var digging = farmer._anim!.Animator!;
        var visits = new List<int>();
        var puffs = 0;
        var wasPlaying = false;
        // A negative value means that no dig is being timed; any other value is the moment the
        // current one began.
        var digStart = -1.0;
        var digSpans = new List<double>();
        for (var frame = 0; frame < 50 * 30; frame++)
        {
            w.Host.Step();
            var playing = dust.IsPlaying;
            // Counts only the change from still to playing, so a puff that lasts several frames
            // counts once.
            if (playing && !wasPlaying) puffs++;
            wasPlaying = playing;
            // He digs at a patch only while the run flag is off. The walk to the next patch
            // therefore closes one span and the next arrival opens another.
            var dig = digging.GetBool(FarmerAnimController.Digging) && !digging.GetBool(FarmerAnimController.Run);
            if (dig && digStart < 0)
            {
                digStart = w.Now;
                // FindIndex gives -1 when no patch lies within 1.2 units, which would break the
                // expected order 0, 1, 2.
                var near = farmer.grass.FindIndex(p => Horizontal(p.Transform.Position, farmer.Transform.Position) <= 1.2f);
                visits.Add(near);
            }
            else if (!dig && digStart >= 0) { digSpans.Add(w.Now - digStart); digStart = -1; }
        }
        // Only the first three visits are compared, because what comes after them depends on how
        // far the tour gets in 30 s.
        Assert.Equal([0, 1, 2], visits.Take(3));
        Assert.All(digSpans.Take(3), d => Assert.InRange(d, 2.9, 3.2));
        // Three digs with two puffs each make six, and digs after the third may add more.
        Assert.True(puffs >= 6, $"{puffs} puffs");
    }

    [Theory]
    [InlineData(4.5f)] // these two end while he walks to the next patch
    [InlineData(8.5f)]
    [InlineData(6f)]   // and this one while he digs
    public void The_end_of_a_sowing_ends_the_digging_tour_with_its_walk(float sowing)
    {
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], sowing: sowing, build: (s, world) =>
        {
            foreach (var plot in world.Islands[1].GetComponent<FarmerIslandController>()!.Areas)
                for (var p = 1; p < 3; p++) IslandWorld.Patch(s, plot.Transform, new Vector3(p * 4f, 0, 3), renewable: false);
        });
        var farmer = w.Farmer;
        Assert.True(w.StepUntil(() => farmer.isSowing, 60f));
        Assert.True(w.StepUntil(() => !farmer.isSowing, sowing + 0.1f));
        Assert.False(farmer.IsWalking);
        // Noted at the moment the sowing ends and compared 0.45 s later. The seed walk has begun
        // by 0.52 s in the ten second test, so this window lies before it, and a walk left over
        // from the tour would show up here.
        var avoidance = farmer.agent!.ObstacleAvoidance;
        w.StepFor(0.45f);
        Assert.False(farmer.IsWalking);
        Assert.Equal(avoidance, farmer.agent.ObstacleAvoidance);
    }

    [Fact]
    public void A_seed_visit_ends_within_4_units_of_the_seed_house_with_a_full_wagon_and_a_rest_before_the_next_job()
    {
        // The sowing lasts only 1 s because this test is about the seed visit after it.
        using var w = new FarmerWorld([Start, new IslandSetup(Bought: true, ActivePlots: 0)], sowing: 1f);
        var farmer = w.Farmer;
        Assert.True(w.StepUntil(() => farmer.state == FarmerState.Seeding, 90f));
        Assert.True(w.StepUntil(() => farmer.seedCount == 1, 60f));
        // The rest is timed from the frame in which the seed is counted.
        var rest = w.Now;
        // His goal is a random point within the spread of the house and he may stop short of it by
        // the reach, so the two add up; 0.1 is tolerance.
        Assert.True(Horizontal(farmer.Transform.Position, w.SeedHouse.Position) <= Hired.SeedHouseSpread + Hired.SeedHouseReach + 0.1f, $"at {farmer.Transform.Position} dest {farmer.agent!.Destination} on {farmer.agent.IsOnNavMesh}");
        Assert.True(Sitting(farmer));
        Assert.Null(farmer.Wagon!.wagon!.Parent);
        // The sacks are back at full size within 1.3 s, while he is still resting.
        w.StepFor(1.3f);
        Assert.All(farmer.Wagon.seeds, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
        Assert.True(w.StepUntil(() => farmer.state == FarmerState.Sow, 3f));
        // The rest lasts 3 s, with one frame allowed below and two above.
        Assert.InRange(w.Now - rest, 2.98, 3.04);
        Assert.False(Sitting(farmer));
        Assert.Same(farmer.Transform, farmer.Wagon.wagon.Parent);
    }

    [Fact]
    public void Random_points_round_the_seed_house_lie_within_4_units_at_its_height()
    {
        using var w = new FarmerWorld([Start]);
        // The centre lies off the origin and above the ground, so a point that ignored its offset
        // or its height would fail.
        var centre = new Vector3(3f, 1.5f, -2f);
        var far = 0f;
        for (var i = 0; i < 500; i++)
        {
            var p = w.Farmer.PickRandomPoint(centre);
            Assert.Equal(centre.Y, p.Y);
            far = MathF.Max(far, Horizontal(p, centre));
        }
        // The upper bound holds for all 500 points. The lower one shows that they really spread
        // out, since the farthest must be at least 3 units away.
        Assert.InRange(far, 3f, 4f);
    }

    [Fact]
    public void Farmers_take_avoidance_priorities_from_2_up_in_the_order_they_start()
    {
        using var w = new FarmerWorld([Start], farmers: 2);
        w.Host.Step(2);
        // Hired after the first two have started, so he must get the next number and not one
        // already given.
        var third = w.Hire();
        w.Host.Step(2);
        var priorities = w.Scene.FindObjectsOfType<Hired>().Select(f => f.agent!.AvoidancePriority).ToList();
        Assert.Equal([2, 3, 4], priorities);
        // The index is the number for the next farmer: three starts take it from 2 to 5.
        Assert.Equal(5, FarmerManager.instance!.farmerIndex);
        Assert.Equal(4, third.agent!.AvoidancePriority);
    }
}
