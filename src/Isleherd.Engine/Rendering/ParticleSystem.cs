using System.Numerics;

namespace Isleherd.Engine.Rendering;

/// <summary>
/// Emits small camera-facing particles from its object: a steady rate and an optional burst on
/// <see cref="Play"/>. It simulates them itself (with the scene's random generator, so runs repeat);
/// the renderer only draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component, IUpdatable
{
    private readonly List<Particle> _particles = new();
    private float _emitDebt;
    private float _elapsed;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once on each <see cref="Play"/>.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 1.5f;
    /// <summary>Particle size in metres at birth; it shrinks to zero over its life.</summary>
    public float Size { get; set; } = 0.15f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Half-angle of the emission cone around the object's up, in degrees.</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Downward acceleration in m/s² (negative rises).</summary>
    public float Gravity { get; set; } = 2f;
    /// <summary>Seconds of emission after Play; zero or less emits until stopped.</summary>
    public float Duration { get; set; }
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 200;

    /// <summary>Whether it emits (hides the component's scene-is-running flag, which a particle system does not need).</summary>
    public new bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    public IReadOnlyList<Particle> Particles => _particles;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        if (GameObject.Scene.IsLive) for (var i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    public void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += new Vector3(0, -Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!IsPlaying) return;
        _elapsed += dt;
        if (Duration > 0f && _elapsed >= Duration)
        {
            if (Loop) { _elapsed = 0f; if (Burst > 0) for (var i = 0; i < Burst; i++) Emit(); }
            else { IsPlaying = false; return; }
        }
        _emitDebt += Rate * dt;
        while (_emitDebt >= 1f) { _emitDebt -= 1f; Emit(); }
    }

    private void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var r = Random;
        var spread = Spread * MathUtil.Deg2Rad;
        var angle = r.Range(0f, MathF.PI * 2f);
        var tilt = r.Range(0f, spread);
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(angle), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(angle));
        var dir = Transform.TransformDirection(local);
        _particles.Add(new Particle
        {
            Position = Transform.Position,
            Velocity = dir * Speed * r.Range(0.7f, 1.2f),
            Lifetime = Lifetime * r.Range(0.8f, 1.1f),
        });
    }

    /// <summary>One live particle in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public readonly float Life01 => Lifetime <= 0f ? 1f : Age / Lifetime;
    }
}
