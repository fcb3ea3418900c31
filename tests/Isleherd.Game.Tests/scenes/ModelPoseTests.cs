/*
 * Builds one model per case in a headless scene, drives its animator with a short script of
 * actions and checks which pose the engine's PoseSystem chose. The script is text: each word is
 * applied and followed by one frame, so later words meet the state left by earlier ones. The pose
 * choice is then compared with the expected kind, idle variant and laden flag. A leg joint's
 * rotation, recorded before the script runs, shows whether the moving poses really move the body.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.Scenes.Models;

namespace Isleherd.Game.Tests.Scenes;

/// <summary>The poses the engine gives the game's models for what the game asks of their animators, headless.</summary>
public class ModelPoseTests
{
    /// <summary>
    /// The second column is a script of words parted by spaces: "!Sit" sets a trigger, "Speed=0.5"
    /// a float, "wait" lets time pass, and a bare word such as "Run" sets a bool to true. An empty
    /// script leaves the model in its starting state.
    /// </summary>
    public static TheoryData<string, string, PoseKind, int, bool> Cases => new()
    {
        // model, what the game sets, expected kind, idle variant, leads or carries
        { "herdsman", "", PoseKind.Idle, 0, false },
        { "herdsman", "Run", PoseKind.Run, 0, false },
        { "herdsman", "Run HasCow", PoseKind.Walk, 0, true },
        { "herdsman", "IdleId=1", PoseKind.Idle, 1, false },
        { "herdsman", "IdleId=2", PoseKind.Idle, 2, false }, // milk on his back
        { "herdsman", "IdleId=3", PoseKind.Idle, 3, false },
        { "herdsman", "!Bell", PoseKind.Bell, 0, false },
        { "cow", "", PoseKind.Idle, 0, false },
        { "cow", "Speed=0.5", PoseKind.Walk, 0, false },
        { "cow", "Speed=1.5", PoseKind.Run, 0, false },
        { "cow", "JustWalk=0.5", PoseKind.Walk, 0, false },
        { "cow", "!Sit", PoseKind.SitDown, 0, false },
        { "cow", "!Sit wait !Stand", PoseKind.StandUp, 0, false },
        { "cow", "!Eat", PoseKind.Eat, 0, false },
        { "milker", "!Start", PoseKind.Unknown, 0, false }, // fetching the bucket: a clip of events only
        { "milker", "!Start wait", PoseKind.Milk, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pose_follows_the_animators_state_and_parameters(string model, string actions, PoseKind kind, int idle, bool laden)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Animator animator = null!;
        GameObject body = null!;
        host.LoadScene(scene =>
        {
            var root = scene.CreateObject("Root");
            body = model switch
            {
                "herdsman" => Characters.Herdsman(scene, root.Transform),
                "cow" => Characters.Cow(scene, 1, root.Transform),
                _ => Characters.Milker(scene, root.Transform),
            };
            animator = root.AddComponent<Animator>();
            animator.Controller = model switch
            {
                "herdsman" => ModelAnimators.Herdsman,
                "cow" => ModelAnimators.Cow,
                _ => BarnBuilder.StaffController,
            };
        });
        host.Step();
        // One leg joint speaks for the whole body. Its rotation is taken before the script, so it
        // is the reference that a walk, run or sit must depart from.
        var leg = body.Transform.Find(model == "cow" ? "LegFL" : "LegL")!;
        var rest = leg.LocalRotation;
        var poses = host.Scene.GetSystem<PoseSystem>();

        foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The test for "wait" comes first, because it has no mark of its own and would
            // otherwise end up as the name of a bool. In "!Sit wait !Stand" the 1.2 gives the
            // sitting down time to pass before the second trigger is set.
            if (action == "wait") host.Advance(1.2f);
            else if (action[0] == '!') animator.SetTrigger(action[1..]);
            else if (action.Split('=') is [var name, var value]) animator.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else animator.SetBool(action, true);
            host.Step();
        }
        host.Advance(0.3f); // past every cross-fade, a stride under way

        var choice = poses.ChoiceOf(animator);
        Assert.NotNull(choice);
        // Unknown states are posed as idle.
        Assert.Equal(kind == PoseKind.Unknown ? PoseKind.Idle : kind, choice.Value.Kind);
        Assert.Equal(idle, choice.Value.IdleVariant);
        Assert.Equal(laden, choice.Value.Laden);
        if (kind is PoseKind.Walk or PoseKind.Run or PoseKind.SitDown) Assert.NotEqual(rest, leg.LocalRotation);
        // Only joints move: the model stays where it was put.
        Assert.Equal(Vector3.Zero, body.Transform.LocalPosition);
    }
}
