namespace Isleherd.Engine;

/// <summary>
/// A handle to one running tween, for setting it up in a chain and controlling it later. Handles are
/// small values; a handle of a tween that has ended (completed or killed) is inert: its setters do
/// nothing, <see cref="IsActive"/> is false and killing it again is harmless.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The easing of a tween that is not given one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly TweenState? _state;
    private readonly int _id;

    internal Tween(TweenState state)
    {
        _state = state;
        _id = state.Id;
    }

    private TweenState? Live => _state != null && _state.Id == _id && _state.Alive ? _state : null;

    /// <summary>False once the tween has completed or been killed (and for the empty handle).</summary>
    public bool IsActive => Live != null;

    /// <summary>Running and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>The object the tween is known by (the transform for transform tweens), or null.</summary>
    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) { s.Ease = ease; s.Curve = null; }
        return this;
    }

    /// <summary>Eases by a curve: its span from first to last key is the tween's pass, its value the progress.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        if (Live is { } s) s.Curve = curve;
        return this;
    }

    /// <summary>Seconds of game time before the tween starts; its start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays the tween <paramref name="count"/> times in all (-1: forever); a yoyo pass goes back the way it came.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s) { s.Loops = count < 0 ? -1 : Math.Max(1, count); s.LoopType = type; }
        return this;
    }

    /// <summary>Makes the end value an offset from the start value (for rotations: a turn after the start).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } s && !s.Started) s.Relative = relative;
        return this;
    }

    /// <summary>Names the object the tween is known by, for <see cref="TweenSystem.Kill(object, bool)"/>; a component target also ends the tween when it is removed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>Called after every step that moves the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } s) s.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end, or when it is completed early; not when it is killed.</summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } s) s.CompleteCallback = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } s) s.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Ends the tween where it stands; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.System.End(s, complete);
    }

    /// <summary>Jumps to the end and calls the completion callback.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A task wait that resumes once the tween has ended.</summary>
    public Wait WaitForEnd()
    {
        var self = this;
        return Wait.Until(() => !self.IsActive);
    }

    public bool Equals(Tween other) => _state == other._state && _id == other._id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
