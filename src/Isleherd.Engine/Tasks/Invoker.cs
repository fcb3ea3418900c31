namespace Isleherd.Engine;

/// <summary>
/// Delayed calls known by method name ("call Set_CheckStatus in 3 s"). They run in game time just
/// before the tasks are resumed, survive the owner being disabled or hidden, and end with a cancel,
/// the owner's removal or the scene's unloading.
/// </summary>
public sealed class Invoker
{
    private struct Pending
    {
        public Component Owner;
        public Action Action;
        public string Name;
        public double Due;
        public int ScheduledFrame;
    }

    private readonly List<Pending> _pending = new();
    private readonly GameTime _time;

    internal Invoker(GameTime time) => _time = time;

    internal void Schedule(Component owner, Action action, string name, float delay)
        => _pending.Add(new Pending { Owner = owner, Action = action, Name = name, Due = _time.TimeAsDouble + Math.Max(0f, delay), ScheduledFrame = _time.FrameCount });

    // Cancels come often (a worker's every change of mind): plain loops, no closure per call.
    internal void Cancel(Component owner, string name)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Owner == owner && _pending[i].Name == name) _pending.RemoveAt(i);
    }

    internal void CancelAll(Component owner)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Owner == owner) _pending.RemoveAt(i);
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var p in _pending) if (p.Owner == owner && p.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        for (var i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            // Calls scheduled this frame wait at least until the next one.
            if (p.Due - GameTime.WaitTolerance > _time.TimeAsDouble || p.ScheduledFrame == _time.FrameCount) { i++; continue; }
            _pending.RemoveAt(i);
            try { p.Action(); }
            catch (Exception e) { Log.Exception(e, $"Invoke '{p.Name}' of {p.Owner}"); }
        }
    }

    internal void Clear() => _pending.Clear();
}
