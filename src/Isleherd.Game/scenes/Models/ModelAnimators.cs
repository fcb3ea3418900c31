using Isleherd.Engine;

namespace Isleherd.Game.Scenes.Models;

/// <summary>
/// The animation controllers of the models, shared by every copy. Their clips carry no node tracks:
/// the engine's pose system poses the joints from the states ("Idle", "Walk", "Run", "Bell", "SitDown",
/// "Sitting", "StandUp", "Eat") and parameters, so game code only sets the parameters.
/// </summary>
public static class ModelAnimators
{
    /// <summary>The herdsman: "Run" and "HasCow" (walks with cows, runs without), "IdleId" 0..3, the "Bell" trigger with its two clip events.</summary>
    public static readonly AnimatorController Herdsman = BuildHerdsman();

    /// <summary>A cow: "Sit", "Stand", "Eat" and "Idle" triggers, and the "Speed", "m", "Tree" and "JustWalk" floats.</summary>
    public static readonly AnimatorController Cow = BuildCow();

    /// <summary>The bell clip's length; the herdsman stands still this long.</summary>
    public const float BellSeconds = 1.6f;

    private static AnimatorController BuildHerdsman()
    {
        var c = new AnimatorController("Herdsman").AddBool("Run").AddBool("HasCow").AddFloat("IdleId").AddTrigger("Bell");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 3f, looping: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.9f, looping: true));
        var run = c.AddState("Run", new AnimationClip("Run", 0.62f, looping: true));
        var bell = c.AddState("Bell", new AnimationClip("Bell", BellSeconds).AddEvent(0.12f, "BallActiv").AddEvent(0.9f, "BallPasive"));
        idle.To(run).WhenBool("Run", true).WhenBool("HasCow", false).WithDuration(0.12f);
        idle.To(walk).WhenBool("Run", true).WhenBool("HasCow", true).WithDuration(0.12f);
        foreach (var moving in new[] { walk, run }) moving.To(idle).WhenBool("Run", false).WithDuration(0.18f);
        walk.To(run).WhenBool("HasCow", false).WithDuration(0.2f);
        run.To(walk).WhenBool("HasCow", true).WithDuration(0.2f);
        c.AnyStateTo(bell).WhenTrigger("Bell").WithDuration(0.1f);
        bell.To(idle).AfterExitTime(1f).WithDuration(0.15f);
        return c;
    }

    private static AnimatorController BuildCow()
    {
        var c = new AnimatorController("Cow").AddTrigger("Sit").AddTrigger("Stand").AddTrigger("Eat").AddTrigger("Idle")
            .AddFloat("Speed").AddFloat("m").AddFloat("Tree").AddFloat("JustWalk");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 4f, looping: true));
        // One stride per clip at a walking speed of 3 (a "Speed" of 0.5); faster cows stride faster.
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1f, looping: true));
        walk.Speed = 2f;
        walk.SpeedParameter = "Speed";
        var eat = c.AddState("Eat", new AnimationClip("Eat", 1.2f, looping: true));
        var sitDown = c.AddState("SitDown", new AnimationClip("SitDown", 0.9f));
        var sitting = c.AddState("Sitting", new AnimationClip("Sitting", 2f, looping: true));
        var standUp = c.AddState("StandUp", new AnimationClip("StandUp", 0.9f));

        c.AnyStateTo(sitDown).WhenTrigger("Sit").WithDuration(0.1f);
        c.AnyStateTo(eat).WhenTrigger("Eat").WithDuration(0.2f);
        sitDown.To(sitting).AfterExitTime(1f);
        sitDown.To(standUp).WhenTrigger("Stand").WithDuration(0.1f);
        sitting.To(standUp).WhenTrigger("Stand").WithDuration(0.1f);
        standUp.To(idle).AfterExitTime(1f).WithDuration(0.1f);
        idle.To(walk).WhenGreater("Speed", 0.02f).WithDuration(0.15f);
        walk.To(idle).WhenLess("Speed", 0.02f).WithDuration(0.2f);
        eat.To(idle).WhenTrigger("Idle").WithDuration(0.2f);
        eat.To(walk).WhenGreater("Speed", 0.1f).WithDuration(0.2f);
        return c;
    }
}
