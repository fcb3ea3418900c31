using System.Runtime.CompilerServices;

namespace Isleherd.Engine;

/// <summary>
/// The one wait of real time (the clock the host steps, whatever the time scale). A task yields it
/// (<see cref="Wait.RealSeconds"/>; like every wait it may be yielded again and again) and an
/// asynchronous routine awaits it (<see cref="Component.Delay"/>; once resumed, the same routine may await
/// it again, as a poll does, instead of making a new one each time); either way it counts
/// from that moment, stands still while the loop is paused, and ends with its component: a task's wait
/// with the task (its object hidden), an awaited one never resumes once its component's object becomes
/// inactive, its component is removed or its scene unloads. An awaited one resumes on the main thread
/// when the frame loop pumps due delays, after the tasks.
/// </summary>
public sealed class RealTimeDelay : Wait, INotifyCompletion
{
    private readonly DelayScheduler? _scheduler;
    private Action? _continuation;

    internal RealTimeDelay(double seconds) => Duration = Math.Max(0, seconds);

    internal RealTimeDelay(DelayScheduler scheduler, Component owner, double seconds) : this(seconds)
    {
        _scheduler = scheduler;
        Owner = owner;
    }

    /// <summary>Seconds of real time it waits.</summary>
    public double Duration { get; }
    internal Component? Owner { get; }
    internal double Due { get; private set; }
    internal long Order { get; set; }
    public RealTimeDelay GetAwaiter() => this;
    public bool IsCompleted => false;
    public void GetResult() { }

    public void OnCompleted(Action continuation)
    {
        // Only a component's delay knows whose routine it ends with; without one the routine ends here.
        if (_scheduler == null)
        {
            Log.Error("An asynchronous routine awaits its component's Delay(ms); Wait.RealSeconds is yielded by tasks. The routine ends here.");
            return;
        }
        _continuation = continuation;
        Due = _scheduler.Now + Duration;
        _scheduler.Register(this);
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
    private long _awaited;

    // Earliest first; equal times in the order they were awaited (List.Sort alone is not stable).
    private static readonly Comparison<RealTimeDelay> DueOrder = static (a, b) =>
    {
        var byTime = a.Due.CompareTo(b.Due);
        return byTime != 0 ? byTime : a.Order.CompareTo(b.Order);
    };

    internal DelayScheduler(GameTime time) => _time = time;

    public int Count => _pending.Count;

    internal double Now => _time.RealTime;

    internal RealTimeDelay Create(Component owner, double seconds) => new(this, owner, seconds);

    internal void Register(RealTimeDelay d)
    {
        var owner = d.Owner;
        if (owner != null)
        {
            // Awaited on a hidden or removed component: the routine ends here, as a task would not start.
            if (owner.Destroyed || !owner.IsAttached || !owner.GameObject.ActiveInHierarchy) return;
            owner.PendingDelays++;
        }
        d.Order = _awaited++;
        _pending.Add(d);
    }

    /// <summary>Drops the pending delays of <paramref name="owner"/>: its routines never resume.</summary>
    internal void Drop(Component owner)
    {
        if (owner.PendingDelays == 0) return;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner == owner) _pending.RemoveAt(i);
        }
        owner.PendingDelays = 0;
    }

    internal void ResumeDue()
    {
        if (_pending.Count == 0) return;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var d = _pending[i];
            if (d.Due > _time.RealTime) continue;
            _due.Add(d);
            _pending.RemoveAt(i);
            if (d.Owner != null) d.Owner.PendingDelays--;
        }
        if (_due.Count == 0) return;
        _due.Sort(DueOrder);
        foreach (var d in _due)
        {
            try { d.Resume(); }
            catch (Exception e) { Log.Exception(e, "Asynchronous routine"); }
        }
        _due.Clear();
    }

    internal void Clear()
    {
        foreach (var d in _pending)
        {
            if (d.Owner != null) d.Owner.PendingDelays = 0;
        }
        _pending.Clear();
    }
}
