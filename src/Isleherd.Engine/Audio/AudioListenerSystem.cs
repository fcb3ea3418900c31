using System.Numerics;
using Isleherd.Engine.Devices;

namespace Isleherd.Engine.Audio;

/// <summary>
/// Tells the mixer, at the end of every frame (Order 950: after the cameras have moved), where the
/// camera is and what it follows (or, following nothing, the ground it looks at), and moves the mixer's clock on in unscaled time.
/// It runs in a paused game's frames too, to hold the music, the ambience and the ringing sounds while the game stands still.
/// </summary>
public sealed class AudioListenerSystem : SceneSystem
{
    /// <summary>The window's width over its height, for the pan; the desktop keeps it current.</summary>
    public static float Aspect { get; set; } = 16f / 9f;

    public override int Order => 950;

    public override bool RunsWhilePaused => true;

    public override void AfterLateUpdate(float dt)
    {
        var mixer = DeviceServices.Audio;
        // The mixer's clock is unscaled time, which a pause freezes: what rings goes on from where it stopped.
        mixer.SetPaused(Scene.Loop.IsPaused);
        if (Scene.Loop.IsPaused) return;
        var brains = Scene.GetSystem<CameraSystem>().Brains;
        Camera? camera = null;
        CameraBrain? brain = null;
        for (var i = 0; i < brains.Count && camera == null; i++)
        {
            if (!brains[i].IsActiveAndEnabled) continue;
            camera = brains[i].GameObject.GetComponent<Camera>();
            brain = brains[i];
        }
        if (camera == null) mixer.ClearListener();
        else
        {
            var follow = brain!.ActiveCamera?.Follow ?? brain.ActiveCamera?.LookAt;
            var at = camera.Transform.Position;
            var rotation = camera.Transform.Rotation;
            mixer.SetListener(new AudioListener(follow?.Position ?? GroundAhead(at, rotation), at, rotation, camera.FieldOfView, Aspect));
        }
        mixer.Update(Scene.Loop.Time.UnscaledTimeAsDouble);
    }

    // A pause ends with its scene: the next one starts with its sound going.
    public override void OnUnload() => DeviceServices.Audio.SetPaused(false);

    /// <summary>Where a camera that follows nothing looks: the ground (height 0) straight ahead, or the camera itself when it looks up.</summary>
    public static Vector3 GroundAhead(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.Y > -0.05f || position.Y <= 0f) return position;
        return position + forward * (-position.Y / forward.Y);
    }
}
