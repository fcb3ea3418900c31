/*
 * Checks the effects a cow carries: the dust puff when it sets off, the sparkle on a level-up, and
 * the arrow over a cow that has not been taken yet. RecordWorld runs at 0.1 s a frame, so step
 * counts are times. The effects are objects switched on and off, which is why the tests read
 * ActiveSelf, parents and positions.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public sealed class CowRecordEffectsTests
{
    [Fact]
    public void A_dust_puff_stays_where_the_cow_set_off_and_two_puffs_within_half_a_second_make_one()
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        var cow = world.Cows[0];
        var fx = cow.GetComponent<CowParticleCC>()!;
        var dust = fx.particle!;
        var home = fx.particleStartPos;

        fx.Run();
        // The puff is taken out of the cow's hierarchy, otherwise it would move along with the
        // cow.
        Assert.Null(dust.Transform.Parent);
        Assert.True(dust.ActiveSelf);
        Assert.True(dust.GetComponent<ParticleSystem>()!.IsPlaying);
        cow.Transform.Position += new Vector3(3, 0, 0);
        var firstAt = fx.lastTime;

        world.Host.Step(2); // 0.2 s
        fx.Run();
        // An unchanged lastTime shows that the second call was ignored, 0.2 s after the first.
        Assert.Equal(firstAt, fx.lastTime);

        world.Host.Step(3); // 0.5 s: the puff is back under the cow, hidden
        Assert.Same(cow.Transform, dust.Transform.Parent);
        Assert.False(dust.ActiveSelf);
        // The cow has moved 3 units meanwhile, so the saved local position must be restored or the
        // puff would return beside it.
        Assert.Equal(home, dust.Transform.LocalPosition);

        fx.Run();
        Assert.True(fx.lastTime > firstAt);
        Assert.Null(dust.Transform.Parent);
    }

    [Fact]
    public void A_level_up_plays_the_sparkle()
    {
        using var world = RecordWorld.Make();
        world.Host.Step();
        var fx = world.Cows[0].GetComponent<CowParticleCC>()!;
        Assert.False(fx.particleUpgrade!.ActiveSelf);
        RecordWorld.Milk(world.Cows[0], 2);
        Assert.True(fx.particleUpgrade.ActiveSelf);
        Assert.True(fx.particleUpgrade.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void The_arrow_marks_a_cow_until_it_has_been_taken_or_in_the_barn_and_never_again_after()
    {
        using var world = RecordWorld.Make(cows: 2);
        // Each cow carries its arrow as the game builds it.
        var arrows = world.Cows.Select(c => c.GetComponent<ArrowController>()!).ToList();
        Assert.All(arrows, a => Assert.False(a.arrow!.ActiveSelf));
        world.Host.Step();
        Assert.All(arrows, a => Assert.True(a.arrow!.ActiveSelf));

        world.Cows[0].GetData.forArrow = true; // taken by the herdsman
        world.Cows[1].state = CowStates.Barn;
        world.Host.Step();
        Assert.All(arrows, a => Assert.False(a.arrow!.ActiveSelf));
        // Being in the barn sets the flag on the record by itself.
        Assert.True(world.Cows[1].GetData.forArrow);

        // The flag outlasts the barn state, so going back to waiting does not bring the arrow
        // back.
        world.Cows[1].state = CowStates.Wait;
        world.Host.Step();
        Assert.False(arrows[1].arrow!.ActiveSelf);
    }
}
