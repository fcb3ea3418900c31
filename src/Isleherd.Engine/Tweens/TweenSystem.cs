using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// Runs the scene's tweens once per frame in game time, at the end of the frame after the animators
/// (<see cref="Order"/> 200), so a tween started by an animation event takes its first step in the
/// same frame and tweens have the last word on transforms that both touch.
/// A tween's clock starts when it is created: one made during a frame reads its start value (unless
/// delayed) at that frame's end and takes no time there; it reaches its end in the first frame by
/// which its delay and duration have passed.
/// A callback or setter that throws is logged and ends its own tween only.
/// A tween ends, without completing, at the first pass that finds its object hidden, as a task or a
/// real-time routine of a hidden object ends: a pooled or hidden object shown again starts still.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    // Zero-length tweens that each start another would otherwise never let the frame end.
    private const int MaxStartedPerPass = 10_000;
    private const double TimeEpsilon = 1e-5;

    private readonly List<TweenState> _active = new(256);
    private readonly Stack<TweenState> _pool = new();
    private int _nextId = 1;
    private int _dead;

    public override int Order => 200;

    /// <summary>Tweens that have not ended.</summary>
    public int ActiveCount => _active.Count - _dead;

    // ---- Creation ---------------------------------------------------------------------------

    public Tween Move(Transform t, Vector3 to, float duration) => Vector(TweenKind.Position, t, to, duration);
    public Tween LocalMove(Transform t, Vector3 to, float duration) => Vector(TweenKind.LocalPosition, t, to, duration);
    public Tween Scale(Transform t, Vector3 to, float duration) => Vector(TweenKind.Scale, t, to, duration);

    /// <summary>Moves one local axis (0 x, 1 y, 2 z) and leaves the others free.</summary>
    public Tween LocalMoveAxis(Transform t, int axis, float to, float duration)
    {
        var s = Create(TweenKind.LocalAxis, t, t, duration);
        s.Axis = Math.Clamp(axis, 0, 2);
        s.EndF = to;
        return new Tween(s);
    }

    /// <summary>Turns to a world rotation the shortest way.</summary>
    public Tween Rotate(Transform t, Quaternion to, float duration)
    {
        var s = Create(TweenKind.Rotation, t, t, duration);
        s.EndQ = Quaternion.Normalize(to);
        return new Tween(s);
    }

    /// <summary>Turns to a local rotation the shortest way.</summary>
    public Tween LocalRotate(Transform t, Quaternion to, float duration)
    {
        var s = Create(TweenKind.LocalRotation, t, t, duration);
        s.EndQ = Quaternion.Normalize(to);
        return new Tween(s);
    }

    /// <summary>Turns to face <paramref name="point"/> as seen when the tween starts; <paramref name="flat"/> turns about the vertical only.</summary>
    public Tween LookAt(Transform t, Vector3 point, float duration, bool flat = false)
    {
        var s = Create(TweenKind.LookAt, t, t, duration);
        s.EndV = point;
        s.Flat = flat;
        return new Tween(s);
    }

    /// <summary>Drives a float through a getter (read once, at the start) and a setter; the tween has no target unless given one.</summary>
    public Tween Float(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var s = Create(TweenKind.Float, null, null, duration);
        s.Getter = getter;
        s.Setter = setter;
        s.EndF = to;
        return new Tween(s);
    }

    /// <summary>Drives the named float property of <paramref name="target"/>, which is the tween's target.</summary>
    public Tween Property(IFloatProperties target, string name, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var s = Create(TweenKind.Property, target, null, duration);
        s.Properties = target;
        s.PropertyName = name;
        s.EndF = to;
        return new Tween(s);
    }

    private Tween Vector(TweenKind kind, Transform t, Vector3 to, float duration)
    {
        var s = Create(kind, t, t, duration);
        s.EndV = to;
        return new Tween(s);
    }

    private TweenState Create(TweenKind kind, object? target, Transform? transform, float duration)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState { System = this };
        s.Id = _nextId++;
        if (_nextId == int.MaxValue) _nextId = 1;
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        s.Transform = transform;
        s.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        s.Delay = 0f;
        s.Ease = Tween.DefaultEase;
        s.Curve = null;
        s.Loops = 1;
        s.LoopType = LoopType.Restart;
        s.Relative = false;
        s.Paused = false;
        s.Flat = false;
        s.Clock = 0;
        s.Started = false;
        s.CreatedFrame = Scene.Loop.Time.FrameCount;
        _active.Add(s);
        return s;
    }

    // ---- Control ----------------------------------------------------------------------------

    /// <summary>Ends every tween of <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end and calls its completion. Returns how many ended.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = _active.Count;
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var s = _active[i];
            if (!s.Alive || !ReferenceEquals(s.Target, target)) continue;
            End(s, complete);
            count++;
        }
        return count;
    }

    public int Complete(object target) => Kill(target, complete: true);

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.Alive && ReferenceEquals(s.Target, target)) return true;
        }
        return false;
    }

    public void KillAll(bool complete = false)
    {
        var n = _active.Count;
        for (var i = 0; i < n; i++) if (_active[i].Alive) End(_active[i], complete);
    }

    internal void End(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (!complete || s.TargetGone()) { MarkDead(s); return; }
        try
        {
            if (!s.Started) s.CaptureStart();
            s.Apply(s.EaseAt(FinalProgress(s)));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Completing a tween");
            MarkDead(s);
            return;
        }
        Finish(s);
    }

    // ---- Frame ------------------------------------------------------------------------------

    public override void AfterLateUpdate(float dt)
    {
        var frame = Scene.Loop.Time.FrameCount;
        var limit = _active.Count + MaxStartedPerPass;
        // Tweens started by callbacks in this pass join it, so they begin in the frame they were made.
        for (var i = 0; i < _active.Count && i < limit; i++) Step(_active[i], dt, frame);
        Compact();
    }

    private void Step(TweenState s, float dt, int frame)
    {
        if (!s.Alive) return;
        if (s.TargetGone() || s.TargetHidden()) { MarkDead(s); return; }
        if (s.Paused) return;
        // Time that passed before the tween existed is not its own.
        if (s.CreatedFrame != frame) s.Clock += dt;
        if (s.Clock + TimeEpsilon < s.Delay) return;

        bool finished;
        float progress;
        try
        {
            if (!s.Started) s.CaptureStart();
            var local = Math.Max(0.0, s.Clock - s.Delay);
            finished = s.Duration <= 0f || (s.Loops > 0 && local + TimeEpsilon >= (double)s.Duration * s.Loops);
            if (finished)
            {
                progress = FinalProgress(s);
            }
            else
            {
                var passes = local / s.Duration;
                var pass = Math.Floor(passes);
                progress = (float)(passes - pass);
                if (s.LoopType == LoopType.Yoyo && ((long)pass & 1) == 1) progress = 1f - progress;
            }
            s.Apply(s.EaseAt(progress));
            if (!s.Alive) return;
            s.UpdateCallback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, DescribeForLog(s));
            MarkDead(s);
            return;
        }
        if (finished && s.Alive) Finish(s);
    }

    private static float FinalProgress(TweenState s)
        => s.LoopType == LoopType.Yoyo && s.Loops > 0 && (s.Loops & 1) == 0 ? 0f : 1f;

    private void Finish(TweenState s)
    {
        var callback = s.CompleteCallback;
        MarkDead(s);
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "Tween completion callback"); }
    }

    private void MarkDead(TweenState s)
    {
        if (!s.Alive) return;
        // Ended bodies stay in the list until the end of the next pass, so loops over it never shift.
        s.Alive = false;
        _dead++;
    }

    private void Compact()
    {
        if (_dead == 0) return;
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var s = _active[r];
            if (s.Alive) { _active[w++] = s; continue; }
            s.Reset();
            _pool.Push(s);
        }
        _active.RemoveRange(w, _active.Count - w);
        _dead = 0;
    }

    private static string DescribeForLog(TweenState s) => s.Target == null ? $"{s.Kind} tween" : $"{s.Kind} tween of {s.Target}";

    public override void OnUnload()
    {
        foreach (var s in _active) { s.Alive = false; s.Reset(); }
        _active.Clear();
        _dead = 0;
    }
}
