using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// Objects flying to a goal that may move (the herdsman's back, the market's counter): each frame the
/// object stands at start + (goal - start) x t, with t growing by speed x a multiplier that rises from 1 to
/// 2.5 over 3 s after the first second, so a flight lasts about 1/speed seconds however far the goal walks.
/// The records are reused, so a flight costs nothing per frame.
/// </summary>
public sealed class Flights
{
    private const float RampDelay = 1f;
    private const float RampTime = 3f;
    private const float RampTo = 2.5f;

    private sealed class Flight
    {
        public GameObject Obj = null!;
        public Transform Target = null!;
        public Vector3 Offset, From;
        public float Speed, MinDistance, StartAt, RampFrom, T, Lift;
        public bool RandomLift, UseScale, Started, Killed, Dead;
        public Action? OnEnd;
        public Action<GameObject>? OnEndWith;
    }

    private readonly List<Flight> _active = new(64);
    private readonly Stack<Flight> _spare = new();

    public int Count => _active.Count;

    /// <summary>
    /// Flies <paramref name="obj"/> to <paramref name="target"/> plus <paramref name="offset"/>; with
    /// <paramref name="randomLift"/> the goal is raised once by a height drawn in [0, 1] when it starts.
    /// </summary>
    public void Start(GameTime time, GameObject obj, Transform target, float speed, float minDistance, Vector3 offset,
        float delay, Action? onEnd, Action<GameObject>? onEndWith = null, bool randomLift = false, bool useScale = false)
    {
        var f = _spare.Count > 0 ? _spare.Pop() : new Flight();
        f.Obj = obj;
        f.Target = target;
        f.Speed = speed;
        f.MinDistance = minDistance;
        f.Offset = offset;
        f.StartAt = time.Time + Math.Max(0f, delay);
        f.OnEnd = onEnd;
        f.OnEndWith = onEndWith;
        f.RandomLift = randomLift;
        f.UseScale = useScale;
        f.Started = false;
        f.Killed = false;
        f.Dead = false;
        f.T = 0f;
        f.Lift = 0f;
        _active.Add(f);
    }

    /// <summary>Whether <paramref name="obj"/> is flying here.</summary>
    public bool IsFlying(GameObject obj) => Find(obj) != null;

    /// <summary>
    /// Ends the flight of <paramref name="obj"/> where it stands, without its arrival. Returns whether it
    /// was flying and whether it still had an arrival to report.
    /// </summary>
    public (bool Flying, bool HadArrival) Cancel(GameObject obj)
    {
        var f = Find(obj);
        if (f == null) return (false, false);
        f.Dead = true;
        return (true, f.OnEnd != null || f.OnEndWith != null);
    }

    public void Step(GameTime time, GameRandom random)
    {
        // Flights started by an arrival take their first step next frame.
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var f = _active[i];
            if (f.Dead) continue;
            if (!f.Started)
            {
                if (time.Time + 1e-5f < f.StartAt) continue;
                // The start is taken now; the object's own tweens give way to the flight one frame later.
                f.Started = true;
                f.RampFrom = time.Time;
                f.T = 0f;
                f.From = f.Obj.Transform.Position;
                continue;
            }
            if (!f.Killed)
            {
                f.Killed = true;
                f.Obj.Transform.KillTweens();
                if (f.RandomLift) f.Lift = random.Range(0f, 1f);
                if (f.UseScale)
                {
                    // It grows out of nothing as it sets off.
                    f.Obj.Transform.LocalScale = Vector3.Zero;
                    f.Obj.Transform.TweenScale(1f, random.Range(0.3f, 0.5f)).SetEase(Ease.Linear);
                }
            }
            var goal = f.Target.Position + f.Offset;
            goal.Y += f.Lift;
            var tr = f.Obj.Transform;
            tr.Position = f.From + (goal - f.From) * Math.Clamp(f.T, 0f, 1f);
            f.T += time.DeltaTime * f.Speed * Multiplier(time.Time - f.RampFrom);
            if (Vector3.Distance(tr.Position, goal) >= f.MinDistance) continue;
            f.Dead = true;
            f.OnEnd?.Invoke();
            f.OnEndWith?.Invoke(f.Obj);
        }
        Compact();
    }

    private static float Multiplier(float elapsed)
    {
        if (elapsed <= RampDelay) return 1f;
        return 1f + (RampTo - 1f) * Easing.Evaluate(Tween.DefaultEase, (elapsed - RampDelay) / RampTime);
    }

    private Flight? Find(GameObject obj)
    {
        foreach (var f in _active) if (!f.Dead && f.Obj == obj) return f;
        return null;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var f = _active[r];
            if (!f.Dead) { _active[w++] = f; continue; }
            f.Obj = null!;
            f.Target = null!;
            f.OnEnd = null;
            f.OnEndWith = null;
            _spare.Push(f);
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
