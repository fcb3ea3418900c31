/*
 * Checks how a cow's animation controller turns sit, eat, run and speed calls into triggers and
 * float parameters on its Animator. The tests build a one-cow herd world, run one step, and then
 * either call the controller directly or move the cow's transform and let frames pass. Triggers
 * are reset by hand between calls, so a trigger found set can only come from the call just made.
 * The discard variable in the tests exists only to dispose the world when the test ends.
 */
using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Cows;

public class CowAnimTests
{
    private static (HerdWorld World, CowController Cow, Animator Animator) Cow()
    {
        var w = HerdWorld.Make([new Vector3(3f, 0f, 0f)]);
        w.Host.Step();
        var cow = w.Cows[0];
        // The null-forgiving mark only quiets the compiler, so the first test still has to check
        // that the model has an Animator.
        return (w, cow, cow.anim.Animator!);
    }

    [Fact]
    public void The_cow_animates_the_animator_of_its_model_slot()
    {
        var (w, cow, animator) = Cow();
        using var _ = w;
        Assert.NotNull(animator);
        Assert.Same(cow.Transform, animator.Transform.Parent);
        Assert.True(animator.HasParameter("Sit") && animator.HasParameter("JustWalk"));
    }

    [Fact]
    public void Sitting_twice_fires_the_trigger_once_and_standing_up_records_the_time()
    {
        var (w, cow, animator) = Cow();
        using var _ = w;
        var anim = cow.anim;
        // Clears the seated state and the trigger that the first step may have left, so that
        // Sit(true) below is a real change and the trigger is its own.
        anim.sitting = false;
        animator.ResetTrigger("Sit");

        Assert.True(anim.Sit(true));
        Assert.True(animator.IsTriggerSet("Sit"));
        animator.ResetTrigger("Sit");
        Assert.False(anim.Sit(true));
        Assert.False(animator.IsTriggerSet("Sit"));

        w.Host.Advance(1f);
        Assert.True(anim.Sit(false));
        Assert.True(animator.IsTriggerSet("Stand"));
        Assert.Equal(w.Host.Time.UnscaledTime, anim.lastSittingTime);
        Assert.Equal(CowAnimController.StandUpSeconds, anim.StandUpRemainder, 3);
        w.Host.Advance(1f);
        // The remainder counts down from the moment of standing up: 0.6 s is left after 1 s, and
        // after 2 s it stops at 0 instead of going negative.
        Assert.Equal(0.6f, anim.StandUpRemainder, 2);
        w.Host.Advance(1f);
        Assert.Equal(0f, anim.StandUpRemainder);
        Assert.False(anim.Sit(false));
    }

    /// <summary>
    /// Speed is the measured value divided by 6, so 12 gives 2 and 9 gives 1.5. At 0.005 that would
    /// round to 0.0008, so the expected 0 shows that tiny speeds count as standing.
    /// </summary>
    [Theory]
    // speed, turning → Speed, m, Tree, JustWalk (NaN: left as it was)
    [InlineData(12f, 0f, 2f, float.NaN, 1.5f, 0f)]
    [InlineData(3f, 0f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(3f, 40f, float.NaN, float.NaN, float.NaN, 40f)]   // turning while slow: only the turn
    [InlineData(9f, 40f, 1.5f, float.NaN, 1.5f, 0f)]              // fast enough that turning does not count
    [InlineData(0.005f, 0f, 0f, 0f, 0f, 0f)]                      // standing
    public void RunAndWalk_maps_the_measured_speeds_onto_the_blend_parameters(float value, float turning, float speed, float m, float tree, float justWalk)
    {
        var (w, cow, animator) = Cow();
        using var _ = w;
        // No row expects 7, so a parameter still holding it was not written.
        const float Before = 7f;
        foreach (var p in new[] { "Speed", "m", "Tree", "JustWalk" }) animator.SetFloat(p, Before);

        cow.anim.RunAndWalk(value, turning);

        void Check(string name, float expected) => Assert.Equal(float.IsNaN(expected) ? Before : expected, animator.GetFloat(name), 4);
        Check("Speed", speed);
        Check("m", m);
        Check("Tree", tree);
        Check("JustWalk", justWalk);
    }

    [Fact]
    public void Eating_fires_its_trigger_and_a_new_model_gets_the_eating_pose_again()
    {
        var (w, cow, animator) = Cow();
        using var _ = w;
        cow.anim.SetEat();
        Assert.Equal(2, cow.anim.lastVoid);
        Assert.True(animator.IsTriggerSet("Eat"));
        animator.ResetTrigger("Eat");

        // The pose is replayed from lastVoid, even though the same Animator is handed in again.
        cow.anim.SetAnimator(animator);
        Assert.True(animator.IsTriggerSet("Eat"));

        cow.anim.SetRun(true);
        Assert.Equal(1, cow.anim.lastVoid);
        cow.anim.SetRun(false, false);
        Assert.Equal(0, cow.anim.lastVoid);
        Assert.False(cow.anim.sitting);
    }

    [Fact]
    public void The_speed_meter_measures_how_fast_the_cow_moves_and_feeds_the_animator()
    {
        var (w, cow, animator) = Cow();
        using var _ = w;
        var meter = cow.GetComponent<SpeedMater>()!;
        // With the agent off, the cow's displacement is the one set in the loops below.
        cow.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        for (var f = 0; f < 30; f++)
        {
            // Scaling by the frame time gives 3 units per second whatever the frame length, and 3
            // / 6 gives the 0.5 expected for Speed.
            cow.Transform.Position += new Vector3(3f * w.Host.FrameTime, 0f, 0f);
            w.Host.Step();
        }
        Assert.Equal(3f, meter.Speed, 1);
        Assert.Equal(0f, meter.EngelsSpeed);
        Assert.Equal(0.5f, animator.GetFloat("Speed"), 1);
        Assert.Equal(0.5f, animator.GetFloat("m"), 1);

        // Turning on the spot for 30 frames also lets the measured speed fall back to 0, which is
        // the slow case where the turn goes to JustWalk.
        for (var f = 0; f < 30; f++)
        {
            cow.Transform.Rotate(new Vector3(0f, 90f * w.Host.FrameTime, 0f));
            w.Host.Step();
        }
        Assert.Equal(90f, meter.EngelsSpeed, 0);
        Assert.Equal(0f, meter.Speed, 3);
        Assert.Equal(90f, animator.GetFloat("JustWalk"), 0);
    }
}
