/*
 * Drives a particle emitter frame by frame through a headless host and checks its visible state
 * between steps. The scene callback configures the component, Step or Advance moves time on, and
 * the assertions read IsPlaying and the list of live particles.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace Isleherd.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void Plays_bursts_emits_at_its_rate_and_lets_particles_die_after_stop()
    {
        using var host = new HeadlessHost(seed: 3);
        ParticleSystem ps = null!;
        host.LoadScene(s =>
        {
            var go = s.CreateObject("Dust");
            go.Transform.Position = new Vector3(1, 2, 3);
            ps = go.AddComponent<ParticleSystem>();
            ps.Rate = 30f; ps.Burst = 5; ps.Lifetime = 0.5f; ps.Gravity = 0f;
        });
        // A frame passes without a Play call, so playing is shown to be off unless asked for.
        host.Step();
        Assert.False(ps.IsPlaying);
        Assert.Empty(ps.Particles);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(5, ps.Particles.Count);
        // No frame has run since Play, so the burst has not yet moved from the emitter.
        Assert.All(ps.Particles, p => Assert.Equal(new Vector3(1, 2, 3), p.Position));

        host.Advance(0.2f); // 12 frames: 6 more from the rate, none old enough to die
        Assert.InRange(ps.Particles.Count, 5 + 5, 5 + 7);
        // Emitted upwards within the cone.
        Assert.All(ps.Particles, p => Assert.True(p.Velocity.Y > 0f));

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // 0.7 s outlasts the 0.5 s lifetime, so even the youngest particle has died.
        host.Advance(0.7f);
        Assert.Empty(ps.Particles);
    }

    [Fact]
    public void A_timed_system_that_does_not_loop_stops_by_itself()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.LoadScene(s =>
        {
            ps = s.CreateObject("Puff").AddComponent<ParticleSystem>();
            ps.Duration = 0.25f; ps.Loop = false; ps.PlayOnAwake = true;
        });
        Assert.True(ps.IsPlaying);
        host.Advance(0.3f);
        Assert.False(ps.IsPlaying);
    }
}
