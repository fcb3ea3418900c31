/*
 * Loads the game scene with chosen cow records and counters and follows cows through the barn:
 * from the farmyard or a saved game into the line, through a stall, and back to the pen list.
 * Records and counters are written before the scene loads, so the barn meets them as a restarted
 * game would. Most tests step until a state is reached, with a time limit, and then compare the
 * cows' states, the pen list and the stored milk. The last class watches a single stall cycle
 * frame by frame, with its gates and buckets.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The barn in the game scene: cows saved full at the end of a run start in its line, so each test feeds it that way.</summary>
public sealed class BarnSceneTests
{
    /// <summary>
    /// A rate of 30 is what the tests use for a full cow. Each call makes a new record, so cows
    /// never share one.
    /// </summary>
    private static CowData Full(int level = 1, int milkings = 0) => new() { level = level, milkingNumber = milkings, currentRate = 30f };

    private static Dictionary<int, CowData> FullCows(params int[] ids) => ids.ToDictionary(id => id, _ => Full());

    /// <summary>
    /// Evaluated lazily, with a scene search for each id at every pass; callers that need the cows
    /// more than once turn it into a list.
    /// </summary>
    private static IEnumerable<CowController> Cows(BarnGame g, params int[] ids) => ids.Select(g.Cow);

    /// <summary>The world with every island bought and <paramref name="cows"/> cows spread over them, ids from 1.</summary>
    private static WorldData AllBought(int cows) => CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), cows, seed: 2, allBought: true);

    [Fact]
    public void A_herd_walked_into_the_farmyard_sends_its_full_cows_down_the_line_and_its_hungry_one_into_the_pen()
    {
        using var g = new BarnGame();
        g.Host.Step();
        var player = g.Scene.FindWithTag("Player")!;
        var herd = player.GetComponent<Grazing>()!;
        var farm = g.Scene.Find("Farm")!.Transform.Position;
        // Out on island 1's side of the farm, beyond the farmyard's edge.
        var outside = farm + new Vector3(9f, 0f, 1f);
        // Agent and transform are moved together, and the few steps after that let the scene take
        // in the new place before the test relies on his being outside.
        player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Warp(outside);
        player.Transform.Position = outside;
        g.Host.Step(5);
        Assert.False(herd.isInStaticArea);
        var (a, b, hungry) = (g.Cow(1), g.Cow(2), g.Cow(3));
        foreach (var cow in new[] { a, b, hungry }) herd.TakeCow(cow);
        // Filled only after they were taken into the herd; the third cow keeps its low rate and so
        // has to be sorted into the pen.
        a.cowData.currentRate = b.cowData.currentRate = 30f;

        var input = g.Scene.GetSystem<InputState>();
        // He starts 9 to the +X side of the farm, so walking along -X brings him into the yard.
        input.SetAxes(new Vector2(-1f, 0f));
        Assert.True(g.StepUntil(() => herd.isInStaticArea, 5f), "he never reached the farmyard");
        input.SetAxes(Vector2.Zero);

        Assert.Empty(herd.followerCows);
        // The herd is emptied and the cows are sorted by the time he counts as being in the yard.
        // Reaching the pen list or a place in the line comes later, hence the waits that follow.
        Assert.Equal((CowStates.Milking, CowStates.Milking, CowStates.Barn), (a.state, b.state, hungry.state));
        Assert.True(g.StepUntil(() => g.Barn.GetCows.Contains(hungry), 3f), "the hungry cow is not on the pen list");
        Assert.True(g.StepUntil(() => g.Barn.points.Any(p => p.cowController == a) && g.Barn.points.Any(p => p.cowController == b), 20f), "the full cows never queued");
        Assert.DoesNotContain(a, g.Barn.GetCows);
    }

    [Fact]
    public void Cows_pass_the_line_in_the_order_they_enter_it_and_never_stand_on_one_place_together()
    {
        using var g = new BarnGame(FullCows(1, 2, 3, 4, 5, 6), world: AllBought(6));
        var cows = Cows(g, 1, 2, 3, 4, 5, 6).ToList();
        var entered = new List<CowController>();
        var atFront = new List<CowController>();
        var points = g.Barn.points;
        for (var f = 0; f < 50 * 90 && atFront.Count < cows.Count; f++)
        {
            // Places are read after every step, and a cow is noted the first time it is seen at
            // the entry and at the front. The two lists therefore hold the order of arrival at
            // each end.
            g.Host.Step();
            var last = points[MilkyHouseManager.LastPlace].cowController;
            if (last != null && !entered.Contains(last)) entered.Add(last);
            var front = points[MilkyHouseManager.Front].cowController;
            if (front != null && !atFront.Contains(front)) atFront.Add(front);
            // A cow holds at most the place it stands on and the one it steps to, and no two cows stepping
            // through the line (past the entry at place 7, whose way in from the approach may cross it) stand on one place.
            var inLine = cows.Where(c => points.Take(MilkyHouseManager.LastPlace).Any(p => p.cowController == c)).ToList();
            foreach (var cow in inLine) Assert.True(points.Take(MilkyHouseManager.ApproachPoint).Count(p => p.cowController == cow) <= 2);
            for (var i = 0; i < MilkyHouseManager.ApproachPoint; i++)
            {
                var at = points[i].point!.Position;
                Assert.True(inLine.Count(c => MathUtil.FlatDistance(c.Transform.Position, at) < 0.3f) <= 1, $"two cows on place {i}");
            }
        }
        Assert.Equal(cows.Count, atFront.Count);
        // Equal lists mean that no cow overtook another between the entry and the front.
        Assert.Equal(entered, atFront);
    }

    [Fact]
    public void A_barn_hidden_while_a_milked_cow_walks_back_pens_it_at_once_and_counts_it_no_longer()
    {
        using var g = new BarnGame(FullCows(1));
        var cow = g.Cow(1);
        // The moment needed here is when the milk has been counted and the cow is already in the
        // Barn state but not yet on the pen list.
        Assert.True(g.StepUntil(() => SaveAndLoadManager.Milk >= 1 && cow.state == CowStates.Barn, 60f), "the cow was never milked");
        Assert.DoesNotContain(cow, g.Barn.GetCows);
        Assert.True(g.Barn.goingToBarnCowCount > 0);

        // Hiding the barn cuts the walk short: the cow has to be listed within this call, without
        // another frame.
        g.Barn.GameObject.SetActive(false);
        Assert.Contains(cow, g.Barn.GetCows);
        Assert.Equal(0, g.Barn.goingToBarnCowCount);
        g.Barn.GameObject.SetActive(true);
        // Six seconds is longer than the walk back takes, so a leftover of the interrupted walk
        // would show up as a second entry or a wrong count.
        g.Host.Advance(6f);
        Assert.Single(g.Barn.GetCows, cow);
        Assert.Equal(0, g.Barn.goingToBarnCowCount);
    }

    /// <summary>
    /// Stored staff level and the number of working stalls, which is one more than the level: 0
    /// gives one stall, 2 gives three.
    /// </summary>
    public static TheoryData<int, int> StaffLevels => new() { { 0, 1 }, { 2, 3 } };

    [Theory]
    [MemberData(nameof(StaffLevels))]
    public void The_staff_level_decides_how_many_stalls_milk(int level, int stalls)
    {
        // Eight full cows are more than the stalls can take at once, so every staffed stall gets
        // work. The level is stored before the scene loads.
        using var g = new BarnGame(FullCows(1, 2, 3, 4, 5, 6, 7, 8), () => SaveAndLoadManager.MilkingStaffCap = level, world: AllBought(8));
        g.Host.Step();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < stalls), g.Stalls.Select(s => s.hasStaff));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < stalls), g.Stalls.Select(s => s._animatorObject!.GameObject.ActiveSelf));
        var used = new HashSet<int>();
        var mostAtOnce = 0;
        // The result is not checked here, because the milk compared below shows whether the time
        // was enough: eight level 1 cows give one each.
        g.StepUntil(() =>
        {
            for (var i = 0; i < g.Stalls.Count; i++) if (g.Stalls[i].isBusy) used.Add(i);
            mostAtOnce = Math.Max(mostAtOnce, g.Stalls.Count(s => s.isBusy));
            return SaveAndLoadManager.Milk >= 8;
        }, 180f);
        Assert.Equal(8, SaveAndLoadManager.Milk);
        // The stalls used must be exactly the first ones, and the peak below shows that they were
        // all busy at the same time.
        Assert.Equal(Enumerable.Range(0, stalls), used.Order());
        Assert.Equal(stalls, mostAtOnce);
    }

    [Fact]
    public void A_milked_cow_waits_in_its_stall_while_the_tank_has_no_room_and_leaves_in_the_frame_room_appears()
    {
        // Capacity 20 at the start: 19 stored and a level 2 cow do not fit; 18 do.
        using var g = new BarnGame(new Dictionary<int, CowData> { [1] = Full(level: 2) }, () => SaveAndLoadManager.Milk = 19);
        var cow = g.Cow(1);
        var stall = g.Stalls[0];
        Assert.True(g.StepUntil(() => stall.warningIcon!.ActiveSelf, 40f), "the stall never waited for room");
        // Waiting must last: after 3 s more the icon is still shown, the cow is still held and
        // nothing has been added.
        g.Host.Advance(3f);
        Assert.True(stall.warningIcon!.ActiveSelf);
        Assert.Equal(CowStates.Milking, cow.state);
        Assert.Equal(19, SaveAndLoadManager.Milk);

        SaveAndLoadManager.Milk = 18; // the herdsman takes a bottle
        // One frame is enough once 18 are stored, as 18 + 2 just reaches the 20 the tank holds.
        g.Host.Step();
        Assert.False(stall.warningIcon!.ActiveSelf);
        Assert.Equal(CowStates.Barn, cow.state);
        Assert.Equal(1, cow.cowData.milkingNumber);
    }

    [Fact]
    public void The_milk_credited_is_the_sum_of_the_released_cows_levels_also_when_a_stall_waited_for_room()
    {
        // Levels 3 and 2 with 16 of 20 stored: the first cow fits, the second waits until bottles are taken.
        using var g = new BarnGame(new Dictionary<int, CowData> { [1] = Full(level: 3), [2] = Full(level: 2) }, () => SaveAndLoadManager.Milk = 16);
        var stall = g.Stalls[0];
        var cows = Cows(g, 1, 2).ToList();
        Assert.True(g.StepUntil(() => stall.warningIcon!.ActiveSelf, 60f), "the second cow never waited");
        // Which cow comes first is left open. Either way the second does not fit, since 16 + 3 + 2
        // is 21 against a capacity of 20.
        var waiting = cows.Single(c => c.state == CowStates.Milking);
        var first = cows.Single(c => c != waiting);
        Assert.Equal(16 + first.cowData.level, SaveAndLoadManager.Milk);
        // While it waits, nothing more is counted, though the bucket has long been set down.
        g.Host.Advance(5f);
        Assert.Equal(16 + first.cowData.level, SaveAndLoadManager.Milk);

        // Leaves 14 or 13, depending on which cow went first, so there is room for the other.
        SaveAndLoadManager.Milk -= 5;
        Assert.True(g.StepUntil(() => waiting.state == CowStates.Barn, 1f));
        g.Host.Advance(5f);
        Assert.Equal(16 + 3 + 2 - 5, SaveAndLoadManager.Milk);
        // Nothing may remain owed once the waiting cow's milk has been credited, or it could be
        // counted again later.
        Assert.Equal(0, stall.OwedMilk);
        Assert.Equal("16 / 20", g.Barn.milkTankText!.Text);
    }

    [Fact]
    public void A_cow_levels_up_after_its_milkings_and_shows_the_model_of_its_new_level()
    {
        // One milking is already on record at level 1, so the next one completes the level.
        using var g = new BarnGame(new Dictionary<int, CowData> { [1] = Full(level: 1, milkings: 1) });
        var cow = g.Cow(1);
        g.Host.Step();
        Assert.Equal("Cow L1", cow.model!.Name);
        Assert.True(g.StepUntil(() => cow.state == CowStates.Barn, 40f), "the cow was never milked");
        // Levelling up starts the count of milkings afresh, and the rate is back at zero because
        // the cow has just been milked.
        Assert.Equal((2, 0, 0f), (cow.cowData.level, cow.cowData.milkingNumber, cow.cowData.currentRate));
        Assert.Equal("Cow L2", cow.model!.Name);
        Assert.True(cow.model.ActiveInHierarchy);
        // The new level is already in the saved record while the run is still going.
        Assert.Equal(2, CowSaver.LoadData(cow)!.level);
        // The milk of that milking is that of the level it was milked at.
        g.Host.Advance(3f);
        Assert.Equal(1, SaveAndLoadManager.Milk);
    }

    [Fact]
    public void A_restart_puts_saved_full_cows_in_the_line_and_saved_hungry_ones_in_the_pen()
    {
        // Cow 3 gets no record at all, so it must start out waiting on its pasture, unlike the two
        // saved ones.
        using var g = new BarnGame(new Dictionary<int, CowData> { [1] = Full(level: 2), [2] = new CowData { level = 3, currentRate = 10f } });
        g.Host.Step();
        var (full, hungry, fresh) = (g.Cow(1), g.Cow(2), g.Cow(3));
        Assert.Equal(CowStates.Milking, full.state);
        Assert.Equal(CowStates.Barn, hungry.state);
        Assert.Contains(hungry, g.Barn.GetCows);
        Assert.DoesNotContain(full, g.Barn.GetCows);
        Assert.Equal(CowStates.Wait, fresh.state);
        Assert.True(g.StepUntil(() => g.Barn.points.Any(p => p.cowController == full), 20f), "the full cow never queued");
        Assert.True(g.Barn.HasMilkingCows);
        // Milked and back: on the pen list 5 s after its stall let it go, not before.
        Assert.True(g.StepUntil(() => full.state == CowStates.Barn, 40f));
        // Together with the next advance this brackets the 5 s walk: not listed after 4.5 s,
        // listed after 5.5 s.
        g.Host.Advance(4.5f);
        Assert.DoesNotContain(full, g.Barn.GetCows);
        g.Host.Advance(1f);
        Assert.Contains(full, g.Barn.GetCows);
        Assert.False(g.Barn.HasMilkingCows);
    }

    /// <summary>
    /// Count passed to the readout, milk in store, and expected text. -1 stands for no count of its
    /// own, so the stored milk is shown; 11 is shown in place of the stored 12.
    /// </summary>
    public static TheoryData<float, double, string> Readouts => new()
    {
        { -1f, 12, "12 / 50" },
        { 11f, 12, "11 / 50" },
        { -1f, 2.5, "2.5 / 50" },
    };

    [Theory]
    [MemberData(nameof(Readouts))]
    public void The_readout_shows_the_milk_or_the_given_count_against_the_capacity(float shown, double stored, string text)
    {
        using var g = new BarnGame(before: () => SaveAndLoadManager.Milk = stored);
        g.Host.Step();
        Assert.Equal(stored + " / 20", g.Barn.milkTankText!.Text);
        // Changing the capacity alone is not taken to refresh the text; the call that follows does
        // that.
        g.Tracks.milkingCapatity.value = 50f;
        g.Barn.UpdateText(shown);
        Assert.Equal(text, g.Barn.milkTankText!.Text);
    }
}

/// <summary>One cow through a stall: its gates, its carrier, the milker's buckets and the milk's run into the tank.</summary>
public sealed class StallCycleTests
{
    [Fact]
    public void A_stall_cycle_closes_the_front_gate_behind_the_cow_lets_it_out_at_the_back_and_pours_its_milk()
    {
        using var g = new BarnGame(new Dictionary<int, CowData> { [1] = new() { level = 2, currentRate = 30f } });
        var cow = g.Cow(1);
        var stall = g.Stalls[0];
        var doors = g.Scene.FindObjectOfType<DoorAnimator>()!;
        var front = doors.frontDoors[0].GetComponent<Animator>()!;
        var back = doors.backDoors[0].GetComponent<Animator>()!;
        var staff = stall._animatorObject!.GetComponent<MilkmanStaff>()!;
        var frontStates = new List<string>();
        var backStates = new List<string>();
        var bucketUnderCow = false;
        // Notes a state only when it differs from the last one noted, so Closed, Closed, Opening
        // becomes Closed, Opening. An animator without a current state adds nothing.
        void Note(List<string> seen, Animator a)
        {
            if (a.CurrentStateName is { } n && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
        }
        g.StepUntil(() =>
        {
            Note(frontStates, front);
            Note(backStates, back);
            // The bucket is under the cow for only part of the cycle, so the flag keeps the
            // sighting for the check after the loop.
            bucketUnderCow |= staff.bucket2!.ActiveSelf && !staff.bucket1!.ActiveSelf;
            // Stops when the milk is counted, the stall is free and the front gate stands open
            // again. That is why the front sequence below ends on a second Open.
            return SaveAndLoadManager.Milk > 0 && !stall.isBusy && front.IsInState("Open");
        }, 60f);
        g.Host.Advance(0.5f); // the milk's run ends a little after it is counted

        // The front gate opens for the cow, closes behind it and opens again for the next one; the
        // back gate opens and closes once, to let the cow out.
        Assert.Equal(["Closed", "Opening", "Open", "Closing", "Closed", "Opening", "Open"], frontStates);
        Assert.Equal(["Closed", "Opening", "Open", "Closing", "Closed"], backStates);
        // The end of the carrier's move is recognised by this log text, so the test depends on its
        // exact wording.
        Assert.True(g.Log.Contains("karakter sağıma döndü"), "the carrier never ended its move");
        Assert.False(g.Barn.waitForDoors);
        Assert.True(bucketUnderCow, "the milker never set the bucket under the cow");
        // All three buckets must be back in their resting state, ready for the next cow.
        Assert.True(staff.bucket1!.ActiveSelf && !staff.localBucket!.ActiveSelf && !staff.bucket2!.ActiveSelf);
        Assert.Equal(staff.endValue, staff.targetMaterial!.GetFloat(MilkmanStaff.FillProperty));
        Assert.Equal(1.5f, staff.milk!.GetFloat(MilkmanStaff.FillProperty));
        Assert.Equal(2, SaveAndLoadManager.Milk);
        // The cow came out of the carrier where it had been in the hierarchy.
        Assert.Equal(CowController.OtherCowContainer, cow.Transform.Parent!.GameObject.Name);
    }
}
