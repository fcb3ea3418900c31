namespace Isleherd.Engine.Tests.Cameras;

/// <summary>The scene's main camera follows every change that decides it: depth, enabling, hiding, new cameras, moves in the hierarchy.</summary>
public class MainCameraTests
{
    [Fact]
    public void The_main_camera_is_the_enabled_one_of_highest_depth_and_the_first_of_equals()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!, c = null!;
        GameObject rig = null!;
        host.LoadScene(s =>
        {
            a = s.CreateObject("A").AddComponent<Camera>();
            rig = s.CreateObject("Rig");
            b = s.CreateObject("B", rig.Transform).AddComponent<Camera>();
        });
        var scene = host.Scene;
        Assert.Same(a, Camera.MainOf(scene)); // equal depths: the first in hierarchy order
        b.Depth = 2;
        Assert.Same(b, Camera.MainOf(scene));
        rig.SetActive(false);
        Assert.Same(a, Camera.MainOf(scene));
        rig.SetActive(true);
        b.Enabled = false;
        Assert.Same(a, Camera.MainOf(scene));
        b.Enabled = true;
        c = scene.CreateObject("C").AddComponent<Camera>();
        c.Depth = 2;
        Assert.Same(b, Camera.MainOf(scene));
        // Moved ahead of the rig in the hierarchy, C is now the first of the two deepest.
        c.Transform.SetSiblingIndex(0);
        Assert.Same(c, Camera.MainOf(scene));
        c.GameObject.RemoveComponent(c);
        Assert.Same(b, Camera.MainOf(scene));
        a.GameObject.SetActive(false);
        b.GameObject.SetActive(false);
        Assert.Null(Camera.MainOf(scene));
    }
}
