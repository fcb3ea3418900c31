/*
 * Checks the pose system, which moves the joints of a character's model when the playing clip
 * moves no nodes itself. Person builds a model with the expected joints, and Walker a controller
 * with one plain state and one whose clip has keys. The tests advance a headless host in 0.02 s
 * frames, then read joint transforms and ask the system through ChoiceOf and Posed what it did.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

public class PoseSystemTests
{
    /// <summary>A stick person: a model object with the joints the pose system looks for.</summary>
    private static GameObject Person(Scene scene, Transform parent, string name)
    {
        var model = scene.CreateObject(name, parent);
        foreach (var joint in new[] { "Body", "Head", "LegL", "LegR", "ArmL", "ArmR" })
            scene.CreateObject(joint, model.Transform).Transform.LocalPosition = new Vector3(0, 1, 0);
        return model;
    }

    /// <summary>
    /// No transition reads Run, so setting it leaves the controller in Idle and affects the pose
    /// through the parameter alone.
    /// </summary>
    private static AnimatorController Walker()
    {
        var c = new AnimatorController("Walker").AddBool("Run").AddTrigger("Wave");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 2f, looping: true));
        // The key path starts below the animated object, so it finds ArmR in the child called
        // Model.
        var wave = c.AddState("Wave", new AnimationClip("Wave", 1f).AddPositionKeys("Model/ArmR", (0f, Vector3.Zero), (1f, Vector3.One)));
        c.AnyStateTo(wave).WhenTrigger("Wave");
        wave.To(idle).AfterExitTime(1f);
        return c;
    }

    [Fact]
    public void A_run_repeats_exactly_and_a_swapped_model_gets_its_joints_back_at_rest()
    {
        // Builds a fresh host and scene per call and returns two posed rotations, so comparing two
        // calls shows any dependence on real time or chance.
        Quaternion[] Run()
        {
            using var host = new HeadlessHost(frameTime: 0.02f);
            Animator animator = null!;
            GameObject first = null!, second = null!;
            host.LoadScene(s =>
            {
                var root = s.CreateObject("Walker");
                first = Person(s, root.Transform, "Model");
                second = Person(s, root.Transform, "Spare");
                // Hidden from the start, so the system has to pick it up when it is shown later.
                second.SetActive(false);
                animator = root.AddComponent(new Animator { Controller = Walker() });
            });
            animator.SetBool("Run", true);
            host.Advance(0.5f);
            var leg = first.Transform.Find("LegL")!;
            Assert.Equal(PoseKind.Run, host.Scene.GetSystem<PoseSystem>().ChoiceOf(animator)!.Value.Kind);
            Assert.NotEqual(Quaternion.Identity, leg.LocalRotation);
            var walking = leg.LocalRotation;

            // The pool swaps the shown model: the old one is put back as it was made, the new one is posed
            // (standing: its arms move with its breath, which runs on the game's clock).
            animator.SetBool("Run", false);
            first.SetActive(false);
            second.SetActive(true);
            host.Advance(1f);
            // Rest is what Person made: no rotation and a position of (0, 1, 0).
            Assert.Equal(Quaternion.Identity, leg.LocalRotation);
            Assert.Equal(new Vector3(0, 1, 0), leg.LocalPosition);
            var arm = second.Transform.Find("ArmL")!;
            Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
            return [walking, arm.LocalRotation];
        }

        // Compared without a tolerance: the same frames must give the same rotations.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_state_whose_clip_moves_nodes_is_left_to_the_clip_and_a_disabled_animator_is_not_posed()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Animator animator = null!;
        GameObject model = null!;
        host.LoadScene(s =>
        {
            var root = s.CreateObject("Walker");
            model = Person(s, root.Transform, "Model");
            animator = root.AddComponent(new Animator { Controller = Walker() });
        });
        var poses = host.Scene.GetSystem<PoseSystem>();
        host.Step();
        Assert.Equal(1, poses.Posed);

        animator.SetTrigger("Wave");
        // Half of the 1 s clip brings ArmR about halfway from 0 to 1, so X is near 0.5; at rest it
        // would be 0.
        host.Advance(0.5f);
        Assert.Null(poses.ChoiceOf(animator));
        var arm = model.Transform.Find("ArmR")!;
        Assert.InRange(arm.LocalPosition.X, 0.3f, 0.7f); // the clip's key, not a pose

        // Runs past the clip's end, so the exit time returns to Idle and posing resumes.
        host.Advance(1f);
        Assert.Equal(PoseKind.Idle, poses.ChoiceOf(animator)!.Value.Kind);
        animator.Enabled = false;
        host.Step();
        Assert.Equal(0, poses.Posed);
        Assert.Null(poses.ChoiceOf(animator));
    }
}
