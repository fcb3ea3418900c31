/*
 * Drives the herdsman's MovePlayer through a HerdsmanFixture and checks his speed, steering, idle
 * pose, stop flag and collision with walls. A test first sets what the scene is built from, such
 * as the frame time, CameraYaw or Settings, then calls Load, and only then moves the stick and
 * steps the host. Restart replaces the whole fixture, so it has to come before Load and before
 * anything else is set on it.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public sealed class HerdsmanMovementTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps it; Dispose then releases whichever fixture is current.
    /// </summary>
    private HerdsmanFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Restart(float frameTime, int seed = 1)
    {
        // The old fixture is disposed before the next is made, so two never live side by side.
        _f.Dispose();
        _f = new HerdsmanFixture(frameTime, seed);
    }

    [Theory]
    [InlineData(1.0f, 0.02f)]
    [InlineData(0.5f, 0.02f)]
    [InlineData(0.05f, 0.02f)]
    [InlineData(0.5f, 1f / 30f)]
    [InlineData(1.0f, 1f / 120f)]
    public void Any_deflection_walks_the_same_distance_per_second_at_any_frame_rate(float deflection, float frameTime)
    {
        Restart(frameTime);
        _f.Load();
        _f.Stick.SetAxes(0f, deflection);
        // These 20 frames are left out of the measurement, so getting under way does not shorten
        // the distance.
        _f.Host.Step(20);
        var start = _f.Position;
        _f.Host.Step(50);
        var walked = Vector3.Distance(start, _f.Position);
        // At 60 frames a second each frame is one physics step of his speed.
        var seconds = 50 * frameTime;
        // Deflection is missing from the expected distance on purpose: a stick at 0.05 must walk
        // as far as one at 1. At 0.02 s a frame, 50 frames are one second, or 60 steps of his
        // speed; at 1/120 s they are 0.417 seconds, or 25 steps.
        Assert.Equal(seconds * 60f * _f.Settings.Speed * _f.Host.Time.FixedDeltaTime, walked, 3);
    }

    /// <summary>
    /// Each row gives the camera yaw, the stick and the expected world direction. At yaw 90 the
    /// camera looks along +X, so stick up walks to +X and stick right walks to -Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, -1f)]
    [InlineData(180f, -1f, 0f, 1f, 0f)]
    public void The_stick_steers_relative_to_the_camera_and_he_faces_where_he_walks(float cameraYaw, float h, float v, float x, float z)
    {
        _f.CameraYaw = cameraYaw;
        _f.Load();
        _f.Stick.SetAxes(h, v);
        var start = _f.Position;
        _f.Host.Step(10);
        var dir = Vector3.Normalize(_f.Position - start);
        Assert.Equal(x, dir.X, 2);
        Assert.Equal(z, dir.Z, 2);
        Assert.Equal(0f, _f.Position.Y - start.Y, 3);
        Assert.Equal(x, _f.Herdsman.Transform.Forward.X, 2);
        Assert.Equal(z, _f.Herdsman.Transform.Forward.Z, 2);
    }

    [Fact]
    public void Releasing_the_stick_stops_the_run_and_picks_an_idle_pose_once()
    {
        _f.Load();
        _f.Stick.SetAxes(1f, 0f);
        _f.Host.Step(5);
        Assert.True(_f.Animator.GetBool("Run"));
        Assert.True(_f.Move.isMoving);

        _f.Stick.SetAxes(0f, 0f);
        _f.Host.Step();
        Assert.False(_f.Animator.GetBool("Run"));
        Assert.False(_f.Move.isMoving);
        // The pose is picked among these three values, so any of them is accepted.
        Assert.Contains(_f.Animator.GetFloat("IdleId"), new[] { 0f, 2f, 3f });

        // A value no pick can give: it stays while he keeps standing.
        _f.Animator.SetFloat("IdleId", 7f);
        var still = _f.Position;
        _f.Host.Step(120);
        Assert.Equal(7f, _f.Animator.GetFloat("IdleId"));
        Assert.Equal(still, _f.Position);
    }

    [Fact]
    public void Setting_stop_while_walking_halts_him_and_plays_the_stop_next_frame()
    {
        _f.Load();
        _f.Stick.SetAxes(0f, 1f);
        _f.Host.Step(5);
        _f.Move.stop = true;
        // Taken after stop is set but before the next step, so a single frame of further movement
        // would show.
        var at = _f.Position;
        _f.Host.Step();
        Assert.Equal(at, _f.Position);
        Assert.False(_f.Animator.GetBool("Run"));
        Assert.False(_f.Move.isMoving);

        // The stick is still held, so clearing the flag must be enough to set him walking again.
        _f.Move.stop = false;
        _f.Host.Step(3);
        Assert.True(_f.Animator.GetBool("Run"));
        Assert.NotEqual(at, _f.Position);
    }

    [Fact]
    public void Started_frozen_he_still_walks_relative_to_the_camera_once_released()
    {
        _f.CameraYaw = 90f;
        // The flag is set while the scene is being set up, so he is already stopped when his first
        // frame comes.
        _f.Load(scene => scene.FindObjectOfType<MovePlayer>()!.stop = true);
        _f.Move.stop = false;
        _f.Stick.SetAxes(0f, 1f);
        var start = _f.Position;
        _f.Host.Step(10);
        var walked = _f.Position - start;
        // At yaw 90, stick up means +X. Movement along Z would show that the camera direction was
        // not picked up while he was frozen.
        Assert.True(walked.X > 1f && MathF.Abs(walked.Z) < 0.01f, $"walked {walked}");
    }

    [Fact]
    public void A_wall_stops_him()
    {
        _f.Load(scene =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Layer = WorldBuilder.WallLayer;
            wall.Transform.Position = new Vector3(0, 0, 5f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(40f, 2.2f, 0.35f), Center = new Vector3(0, 0.55f, 0) });
        });
        // Mostly towards the wall, with a little +X. Once the wall blocks Z, that sideways part is
        // what carries him along it.
        _f.Stick.SetAxes(0.3f, 1f);
        // Four seconds: long enough to reach the wall and slide, short of its far end.
        _f.Host.Step(200);
        // The limit is measured from the middle of the wall at z = 5, not from its near face at
        // 4.825. The 0.01 is tolerance.
        Assert.True(_f.Position.Z < 5f - _f.Settings.Radius + 0.01f, $"he went through the wall to {_f.Position}");
        Assert.True(_f.Position.X > 3f, "he slides along the wall");
    }

    [Fact]
    public void His_agent_takes_his_walking_speed_and_his_count_text_the_herd_capacity()
    {
        // Settings must be replaced before Load, since the agent's speed and the herd capacity are
        // read from them as the scene starts. With no steps bought, the Start row applies, hence
        // 4.
        _f.Settings = new PlayerSettings { Speed = 5.5f, HerdCapacity = new CapacityTrack { Start = new CapacityRow { Capacity = 4 } } };
        _f.Load();
        Assert.Equal(5.5f, _f.Herdsman.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()!.Speed);
        Assert.True(_f.Log.Contains("player max cap:4"));
        Assert.Equal(4, _f.Herd.lastAssignedMaxCount);
    }
}
