namespace Isleherd.Engine;

public enum TaskStatus { Running, Completed, Stopped, Failed }

/// <summary>
/// A resumable task: an iterator owned by a component and stepped by the frame loop whenever its
/// current wait is over. A handle stays valid after the task ends, and stopping it then does nothing.
/// </summary>
public sealed class GameTask
{
    private readonly Stack<IEnumerator<Wait?>> _stack = new(2);
    private readonly GameTime _time;
    private Wait? _wait;
    private double _resumeAt;
    private int _startFrame;

    internal GameTask(Component owner, IEnumerator<Wait?> routine, string name, GameTime time)
    {
        Owner = owner;
        Name = name;
        _time = time;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public string Name { get; }
    public TaskStatus Status { get; private set; } = TaskStatus.Running;
    public bool IsRunning => Status == TaskStatus.Running;

    /// <summary>Ends the task; its iterators are disposed so their finally blocks run.</summary>
    public void Stop()
    {
        if (Status != TaskStatus.Running) return;
        Finish(TaskStatus.Stopped);
    }

    /// <summary>Whether the current wait is over; called once per frame in the resumption phase.</summary>
    internal bool IsDue()
    {
        switch (_wait)
        {
            case null: return _time.FrameCount > _startFrame;
            case WaitForSeconds: return _time.TimeAsDouble >= _resumeAt - GameTime.WaitTolerance && _time.FrameCount > _startFrame;
            case RealTimeDelay: return _time.RealTime >= _resumeAt && _time.FrameCount > _startFrame;
            case WaitUntil u: return _time.FrameCount > _startFrame && u.Condition();
            case WaitWhile w: return _time.FrameCount > _startFrame && !w.Condition();
            case WaitForTask t: return !t.Task.IsRunning;
            default: return true;
        }
    }

    /// <summary>Runs the task until its next wait (or its end).</summary>
    internal void Step()
    {
        while (Status == TaskStatus.Running)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"Task '{Name}' of {Owner}");
                Finish(TaskStatus.Failed);
                return;
            }
            if (Status != TaskStatus.Running) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop().Dispose();
                if (_stack.Count == 0) { Finish(TaskStatus.Completed); return; }
                continue; // the parent goes on at once
            }
            var wait = top.Current;
            if (wait is WaitForRoutine nested)
            {
                _stack.Push(nested.Routine);
                continue;
            }
            Arm(wait);
            return;
        }
    }

    private void Arm(Wait? wait)
    {
        _wait = wait;
        _startFrame = _time.FrameCount;
        _resumeAt = wait switch
        {
            WaitForSeconds s => _time.TimeAsDouble + s.Duration,
            RealTimeDelay r => _time.RealTime + r.Duration,
            _ => 0,
        };
    }

    private void Finish(TaskStatus status)
    {
        Status = status;
        _wait = null;
        while (_stack.Count > 0)
        {
            var it = _stack.Pop();
            try { it.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Task '{Name}' of {Owner} while stopping"); }
        }
        Owner.Tasks?.Remove(this);
    }

    public override string ToString() => $"{Name} ({Status})";
}
