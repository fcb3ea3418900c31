/*
 * Checks when clip events reach their receivers and what the scene looks like when they do. The
 * tests build a one-state controller with OneClip, run it in an AnimatorFixture whose frames last
 * 0.1 s by default, and compare the names its EventLog recorded. Event times are fractions of the
 * clip's length, while key times are seconds: in the 2 s Carry clip the end event is at 1 and the
 * last key at 2.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

public class AnimatorEventTests
{
    private static AnimatorController OneClip(AnimationClip clip)
    {
        // The any-state transition targets the state the animator is already in; without AllowSelf
        // the trigger would not restart the clip.
        var c = new AnimatorController("One").AddTrigger("Again");
        var s = c.AddState("Clip", clip);
        c.AnyStateTo(s).WhenTrigger("Again").AllowSelf();
        return c;
    }

    [Fact]
    public void Events_of_a_clip_fire_once_each_at_their_times()
    {
        var clip = new AnimationClip("Bell", 1f).AddEvent(0f, "Start").AddEvent(0.5f, "BallActiv").AddEvent(1f, "BallPasive");
        using var f = new AnimatorFixture(OneClip(clip));
        // Four frames reach 0.4, short of the event at 0.5; the fifth lands on it and the tenth on
        // the clip's end.
        f.Step(4);
        Assert.Equal(["Start"], f.Events.Names);
        f.Step();
        Assert.Equal(["Start", "BallActiv"], f.Events.Names);
        f.Step(5);
        Assert.Equal(["Start", "BallActiv", "BallPasive"], f.Events.Names);
        f.Step(20);
        Assert.Equal(3, f.Events.Names.Count);
    }

    [Fact]
    public void A_long_frame_that_skips_over_event_times_still_fires_each_event_once()
    {
        var clip = new AnimationClip("Milk", 1f).AddEvent(0.2f, "GetTheBucket").AddEvent(0.3f, "DropTheBucket").AddEvent(0.9f, "AbandonDrop");
        using var f = new AnimatorFixture(OneClip(clip));
        // Raised so that the 0.5 s frame is not cut down; one step then covers 0 to 0.5 and passes
        // two events.
        f.Host.Time.MaximumDeltaTime = 1f;
        f.Host.FrameTime = 0.5f;
        f.Step();
        Assert.Equal(["GetTheBucket", "DropTheBucket"], f.Events.Names);
        f.Step(3);
        Assert.Equal(["GetTheBucket", "DropTheBucket", "AbandonDrop"], f.Events.Names);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_pass_even_several_in_one_frame()
    {
        var clip = new AnimationClip("Chew", 0.04f, looping: true).AddEvent(0.4f, "Bite");
        using var f = new AnimatorFixture(OneClip(clip));
        f.Step(); // 2.5 passes: bites at 0.4, 1.4 and 2.4
        Assert.Equal(3, f.Events.Count("Bite"));
        f.Step(); // up to 5 passes: 3.4 and 4.4
        Assert.Equal(5, f.Events.Count("Bite"));
    }

    [Fact]
    public void Entering_a_state_twice_before_it_plays_fires_its_start_once_and_a_real_restart_fires_again()
    {
        var clip = new AnimationClip("Open", 1f).AddEvent(0f, "Opened");
        using var f = new AnimatorFixture(OneClip(clip));
        f.Animator.Play("Clip");
        f.Animator.Play("Clip");
        f.Step(3);
        Assert.Equal(1, f.Events.Count("Opened"));

        f.Animator.SetTrigger("Again");
        f.Step();
        Assert.Equal(1, f.Events.Count("Opened")); // restarted at the end of this frame; its start plays next frame
        f.Step();
        Assert.Equal(2, f.Events.Count("Opened"));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        var clip = new AnimationClip("Go", 1f).AddEvent(0.1f, "StateEnd");
        EventLog? second = null;
        // The fixture's own log is added before this one, so the throwing receiver sits ahead of
        // the one that must still hear.
        using var f = new AnimatorFixture(OneClip(clip), rig => second = rig.AddComponent<EventLog>());
        f.Events.OnEvent = _ => throw new InvalidOperationException("receiver broke");
        f.Step(2);
        Assert.Equal(1, second!.Count("StateEnd"));
        Assert.True(f.Logs.Contains("receiver broke"));
    }

    private sealed class Carrier : Component, IAnimationEventReceiver
    {
        public Transform? Cow;
        public Transform? Home;
        public void OnAnimationEvent(string name)
        {
            // The true argument keeps the world position, so the cow stays where the seat left it.
            if (name == "StateEnd") Cow!.SetParent(Home, true);
        }
    }

    [Fact]
    public void A_clip_carries_a_cow_parented_under_its_node_and_its_end_event_lets_it_go()
    {
        var clip = new AnimationClip("Carry", 2f)
            .AddPositionKeys("Seat", (0f, Vector3.Zero), (2f, new Vector3(0, 0, 4)))
            .AddRotationKeys("Seat", (0f, Vector3.Zero), (2f, new Vector3(0, 90, 0)))
            .AddEvent(1f, "StateEnd");
        Carrier? carrier = null;
        Transform? seat = null;
        using var f = new AnimatorFixture(OneClip(clip), rig =>
        {
            rig.Transform.Position = new Vector3(10, 0, 0);
            seat = rig.Scene.CreateObject("Seat", rig.Transform).Transform;
            var line = rig.Scene.CreateObject("Line");
            var cow = rig.Scene.CreateObject("Cow", line.Transform);
            carrier = rig.AddComponent<Carrier>();
            carrier.Home = line.Transform;
            carrier.Cow = cow.Transform;
        });
        var cow = carrier!.Cow!;
        cow.SetParent(seat, true);
        // Set after parenting, so it is an offset in the seat's space and turns with the seat.
        cow.LocalPosition = new Vector3(1, 0, 0);

        // One second is halfway through the 2 s keys: Z is 2 of 4 and the turn 45 of 90 degrees.
        f.Step(10);
        Assert.Equal(2f, seat!.LocalPosition.Z, 3);
        Assert.Equal(45f, seat.LocalEulerAngles.Y, 1);
        Assert.Same(seat, cow.Parent);

        f.Step(10);
        Assert.Same(carrier.Home, cow.Parent);
        // The end pose must be applied before the event lets go: the 90 degree turn takes (1, 0,
        // 0) to (0, 0, -1), so the cow rests at (10, 0, 3).
        var expected = new Vector3(10, 0, 4) + Vector3.Transform(new Vector3(1, 0, 0), MathUtil.FromEuler(0, 90, 0));
        Assert.True(Vector3.Distance(expected, cow.Position) < 1e-3f, $"cow at {cow.Position}");
        f.Step(5);
        Assert.True(Vector3.Distance(expected, cow.Position) < 1e-3f);
    }
}
