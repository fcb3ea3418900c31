/*
 * Checks that an animator created after its scene has loaded starts playing without further setup.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

public class AnimatorSpawnTests
{
    [Fact]
    public void An_animator_on_an_object_made_from_a_template_in_a_running_scene_plays()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.LoadScene(_ => { });
        var c = new AnimatorController("Worker");
        c.AddState("Idle", new AnimationClip("Idle", 1f, looping: true));
        var template = new Template("Worker", (scene, parent) =>
        {
            var go = scene.CreateObject("Worker", parent);
            // The component is attached to a live scene before it gets its controller, so the
            // animator must cope with one that arrives late.
            go.AddComponent<Animator>().Controller = c;
            return go;
        });
        var worker = template.Create(host.Scene);
        host.Step(3);
        // Three 0.1 s frames of a 1 s clip.
        Assert.Equal(0.3f, worker.GetComponent<Animator>()!.NormalizedTime, 3);
    }
}
