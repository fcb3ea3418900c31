using System.Numerics;

namespace Isleherd.Engine;

/// <summary>A named stretch of animation: its length in seconds, whether it loops, its events and the node tracks it moves.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<ClipTrack> _tracks = new();

    public AnimationClip(string name, float duration, bool looping = false)
    {
        Name = name;
        Duration = Math.Max(1e-4f, duration);
        Looping = looping;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Looping { get; }

    /// <summary>Events in order of their time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        _events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), name));
        _events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    /// <summary>The track of the node at <paramref name="path"/>, made on first use.</summary>
    public ClipTrack Track(string path = "")
    {
        foreach (var t in _tracks) if (t.Path == path) return t;
        var track = new ClipTrack(path);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Moves the node through local positions at clip times (seconds), straight between keys.</summary>
    public AnimationClip AddPositionKeys(string path, params (float Time, Vector3 Position)[] keys)
    {
        var t = Track(path);
        t.PositionX = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Position.X)).ToArray());
        t.PositionY = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Position.Y)).ToArray());
        t.PositionZ = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Position.Z)).ToArray());
        return this;
    }

    /// <summary>Turns the node through local Euler angles (degrees) at clip times (seconds), straight between keys.</summary>
    public AnimationClip AddRotationKeys(string path, params (float Time, Vector3 Euler)[] keys)
    {
        var t = Track(path);
        t.EulerX = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Euler.X)).ToArray());
        t.EulerY = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Euler.Y)).ToArray());
        t.EulerZ = AnimationCurve.Polyline(keys.Select(k => (k.Time, k.Euler.Z)).ToArray());
        return this;
    }
}
