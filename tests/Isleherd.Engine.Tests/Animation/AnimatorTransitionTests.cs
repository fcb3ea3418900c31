/*
 * Checks how an animator picks and times its state changes: triggers, conditions, exit times,
 * any-state transitions, cross-fades and speed. The tests build a small controller, set parameters
 * between steps and read the state after a step. A step advances the current state and then tests
 * its transitions, so a newly entered state reads 0 until the next step. The first state added is
 * the one the animator starts in. Frames last 0.1 s, which makes expected normalized times simple
 * fractions of the clip lengths.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// Go lasts 2 s and returns by itself at its end, so 20 frames of Go lead back to Idle.
    /// </summary>
    private static AnimatorController Carrier()
    {
        var c = new AnimatorController("Carrier").AddTrigger("Go");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, looping: true));
        var go = c.AddState("Go", new AnimationClip("Go", 2f));
        idle.To(go).WhenTrigger("Go");
        go.To(idle).AfterExitTime(1f);
        return c;
    }

    [Fact]
    public void A_trigger_starts_the_move_once_and_the_exit_time_brings_it_back()
    {
        using var f = new AnimatorFixture(Carrier());
        f.Step();
        Assert.Equal("Idle", f.Animator.CurrentStateName);

        // Setting the trigger twice before a step counts as one: the move uses it up, and the 30
        // frames at the end must not start Go again.
        f.Animator.SetTrigger("Go");
        f.Animator.SetTrigger("Go");
        f.Step();
        Assert.Equal("Go", f.Animator.CurrentStateName);
        Assert.False(f.Animator.IsTriggerSet("Go"));
        Assert.Equal(0f, f.Animator.NormalizedTime);

        // 19 frames are 1.9 s of 2 s, or 0.95; the twentieth reaches the exit time.
        f.Step(19);
        Assert.Equal("Go", f.Animator.CurrentStateName);
        Assert.Equal(0.95f, f.Animator.NormalizedTime, 3);
        f.Step();
        Assert.Equal("Idle", f.Animator.CurrentStateName);
        f.Step(30);
        Assert.Equal("Idle", f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_that_no_transition_of_the_current_state_uses_waits_until_one_does()
    {
        using var f = new AnimatorFixture(Carrier());
        f.Animator.SetTrigger("Go");
        f.Step();
        // Go has no transition on this trigger, so it stays set instead of being dropped at the
        // end of the frame.
        f.Animator.SetTrigger("Go");
        f.Step(5);
        Assert.True(f.Animator.IsTriggerSet("Go"));
        f.Step(15); // back in Idle at the end of the 2 s clip
        Assert.Equal("Idle", f.Animator.CurrentStateName);
        f.Step(); // where the waiting trigger is used at once
        Assert.Equal("Go", f.Animator.CurrentStateName);
        Assert.False(f.Animator.IsTriggerSet("Go"));
    }

    /// <summary>
    /// Run has a way back to Idle; Fast, Back and Two have none. The greater-than test is strict,
    /// so a Speed of exactly 0.5 stays in Idle.
    /// </summary>
    private static AnimatorController Conditions()
    {
        var c = new AnimatorController("Cond").AddBool("Run").AddFloat("Speed").AddInt("Id");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var run = c.AddState("Run", new AnimationClip("Run", 1f, true));
        var fast = c.AddState("Fast", new AnimationClip("Fast", 1f, true));
        var back = c.AddState("Back", new AnimationClip("Back", 1f, true));
        var two = c.AddState("Two", new AnimationClip("Two", 1f, true));
        idle.To(run).WhenBool("Run", true);
        idle.To(fast).WhenGreater("Speed", 0.5f);
        idle.To(back).WhenLess("Speed", -0.5f);
        idle.To(two).WhenEquals("Id", 2);
        run.To(idle).WhenBool("Run", false);
        return c;
    }

    /// <summary>
    /// Values travel as floats and are converted to the parameter's type in the switch; the rows
    /// for 0.5 and 3 are the cases where no condition holds.
    /// </summary>
    [Theory]
    [InlineData("Run", 1f, "Run")]
    [InlineData("Speed", 0.6f, "Fast")]
    [InlineData("Speed", 0.5f, "Idle")]
    [InlineData("Speed", -0.7f, "Back")]
    [InlineData("Id", 2f, "Two")]
    [InlineData("Id", 3f, "Idle")]
    public void Conditions_on_bools_floats_and_ints(string parameter, float value, string expected)
    {
        using var f = new AnimatorFixture(Conditions());
        f.Step();
        switch (parameter)
        {
            case "Run": f.Animator.SetBool("Run", value != 0f); break;
            case "Speed": f.Animator.SetFloat("Speed", value); break;
            default: f.Animator.SetInteger("Id", (int)value); break;
        }
        f.Step();
        Assert.Equal(expected, f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_bool_transition_returns_when_the_bool_clears()
    {
        using var f = new AnimatorFixture(Conditions());
        f.Animator.SetBool("Run", true);
        f.Step(3);
        Assert.Equal("Run", f.Animator.CurrentStateName);
        f.Animator.SetBool("Run", false);
        f.Step();
        Assert.Equal("Idle", f.Animator.CurrentStateName);
    }

    [Fact]
    public void Any_state_transitions_come_first_and_do_not_restart_their_own_target()
    {
        var c = new AnimatorController("Cow").AddTrigger("Sit").AddBool("Run");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var run = c.AddState("Run", new AnimationClip("Run", 1f, true));
        var sit = c.AddState("Sit", new AnimationClip("Sit", 1f));
        idle.To(run).WhenBool("Run", true);
        c.AnyStateTo(sit).WhenTrigger("Sit");
        using var f = new AnimatorFixture(c);

        // Both transitions could fire in this frame; the any-state one wins although Idle's own
        // was added first.
        f.Animator.SetBool("Run", true);
        f.Animator.SetTrigger("Sit");
        f.Step();
        Assert.Equal("Sit", f.Animator.CurrentStateName);

        // Sit is at 0.3 when its trigger comes again; reading 0.4 a frame later shows that it
        // played on rather than restarting, since AllowSelf is not set.
        f.Step(3);
        f.Animator.SetTrigger("Sit");
        f.Step();
        Assert.Equal("Sit", f.Animator.CurrentStateName);
        Assert.Equal(0.4f, f.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void Exit_time_on_a_looping_state_waits_for_the_next_pass_through_it()
    {
        var c = new AnimatorController("Loop").AddBool("Ready");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var done = c.AddState("Done", new AnimationClip("Done", 1f));
        idle.To(done).WhenBool("Ready", true).AfterExitTime(0.5f);
        using var f = new AnimatorFixture(c);

        // At 0.7 the 0.5 mark of this pass is already behind, so the exit waits for 1.5, eight
        // frames after Ready is set.
        f.Step(7);
        f.Animator.SetBool("Ready", true);
        f.Step(7); // 1.4 passes
        Assert.Equal("Idle", f.Animator.CurrentStateName);
        f.Step();
        Assert.Equal("Done", f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_cross_fade_exposes_the_previous_state_and_its_weight()
    {
        var c = new AnimatorController("Fade").AddTrigger("Go");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1f, true));
        idle.To(walk).WhenTrigger("Go").WithDuration(0.2f);
        using var f = new AnimatorFixture(c);

        f.Step(3);
        f.Animator.SetTrigger("Go");
        // Idle advances to 0.4 in this frame and then the fade begins, at weight 0; the next frame
        // covers 0.1 of the 0.2 duration, giving 0.5, and the one after ends it.
        f.Step();
        Assert.True(f.Animator.IsInTransition);
        Assert.Equal("Idle", f.Animator.PreviousStateName);
        Assert.Equal(0.4f, f.Animator.PreviousNormalizedTime, 3);
        Assert.Equal(0f, f.Animator.BlendWeight);
        f.Step();
        Assert.Equal(0.5f, f.Animator.BlendWeight, 3);
        f.Step();
        Assert.False(f.Animator.IsInTransition);
        Assert.Null(f.Animator.PreviousStateName);
        Assert.Equal(1f, f.Animator.BlendWeight);
    }

    [Fact]
    public void A_speed_parameter_scales_the_state()
    {
        var c = new AnimatorController("Walk").AddFloat("m", 1f);
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1f, true));
        walk.Speed = 0.5f;
        walk.SpeedParameter = "m";
        using var f = new AnimatorFixture(c);
        // 0.5 * 4 is twice the normal speed, so 0.2 s plays 0.4 of the clip.
        f.Animator.SetFloat("m", 4f);
        f.Step(2);
        Assert.Equal(0.4f, f.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        using var f = new AnimatorFixture(Conditions());
        // The same wrong names are used three times, so a warning per call would be counted as
        // three below.
        for (var i = 0; i < 3; i++)
        {
            f.Animator.SetBool("Nope", true);
            // Run is a bool: a float write must not turn it true, or the step below would leave
            // Idle.
            f.Animator.SetFloat("Run", 5f);
        }
        Assert.Equal(0f, f.Animator.GetFloat("Nope"));
        Assert.False(f.Animator.GetBool("Run"));
        Assert.Equal(1, f.Logs.Count("'Nope'"));
        Assert.Equal(1, f.Logs.Count("'Run'"));
        f.Step();
        Assert.Equal("Idle", f.Animator.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_starts_over_when_enabled()
    {
        using var f = new AnimatorFixture(Carrier());
        f.Animator.SetTrigger("Go");
        f.Step(3);
        f.Animator.Enabled = false;
        // Three seconds would carry Go past its 2 s end and back to Idle if its time still ran.
        f.Step(30);
        Assert.Equal("Go", f.Animator.CurrentStateName);
        // Enabling goes back to the first state at once, with no step in between.
        f.Animator.Enabled = true;
        Assert.Equal("Idle", f.Animator.CurrentStateName);
        Assert.False(f.Animator.IsTriggerSet("Go"));
    }
}
