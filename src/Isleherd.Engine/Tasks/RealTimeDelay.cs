using System.Runtime.CompilerServices;

namespace Isleherd.Engine;

/// <summary>
/// An awaitable wait of real time for asynchronous routines. Its continuation runs on the main
/// thread when the frame loop pumps due delays; a delay still pending when its scene unloads
/// never resumes, so a routine cannot outlive the scene that started it.
/// </summary>
public sealed class RealTimeDelay : INotifyCompletion
{
    private readonly DelayScheduler _owner;
    private Action? _continuation;

    internal RealTimeDelay(DelayScheduler owner, double due)
    {
        _owner = owner;
        Due = due;
    }

    internal double Due { get; }
    public RealTimeDelay GetAwaiter() => this;
    public bool IsCompleted => false;
    public void GetResult() { }

    public void OnCompleted(Action continuation)
    {
        _continuation = continuation;
        _owner.Register(this);
    }

    internal void Resume()
    {
        var c = _continuation;
        _continuation = null;
        c?.Invoke();
    }
}

/// <summary>Holds the pending real-time delays of the running scene and resumes them in due order.</summary>
public sealed class DelayScheduler
{
    private readonly List<RealTimeDelay> _pending = new();
    private readonly List<RealTimeDelay> _due = new();
    private readonly GameTime _time;

    internal DelayScheduler(GameTime time) => _time = time;

    public int Count => _pending.Count;

    internal RealTimeDelay Create(double seconds) => new(this, _time.RealTime + Math.Max(0, seconds));

    internal void Register(RealTimeDelay d) => _pending.Add(d);

    internal void ResumeDue()
    {
        if (_pending.Count == 0) return;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Due <= _time.RealTime) { _due.Add(_pending[i]); _pending.RemoveAt(i); }
        }
        if (_due.Count == 0) return;
        // Earliest first; equal times in the order they were awaited.
        _due.Reverse();
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var d in _due)
        {
            try { d.Resume(); }
            catch (Exception e) { Log.Exception(e, "Asynchronous routine"); }
        }
        _due.Clear();
    }

    internal void Clear() => _pending.Clear();
}
