namespace Isleherd.Engine;

public enum TaskStatus { Running, Completed, Stopped, Failed }

/// <summary>
/// A resumable task: an iterator owned by a component and stepped by the frame loop whenever its
/// current wait is over. A handle stays valid after the task ends, and stopping it then does nothing,
/// unless its component starts it again (<see cref="Component.StartTask(GameTask?, IEnumerator{Wait?}, string)"/>,
/// for one that starts the same kind of routine again and again): the handle is then the new run's.
/// </summary>
public sealed class GameTask
{
    // The task's own routine, and above it the nested ones it runs (Wait.Run): a stack made only once one is
    // nested, so that starting a task makes no more than the task itself.
    private IEnumerator<Wait?>? _root;
    private Stack<IEnumerator<Wait?>>? _nested;
    private readonly GameTime _time;
    private Wait? _wait;
    private double _resumeAt;
    private int _startFrame;

    internal GameTask(Component owner, IEnumerator<Wait?> routine, string name, GameTime time)
    {
        Owner = owner;
        Name = name;
        _time = time;
        _root = routine;
    }

    /// <summary>Runs <paramref name="routine"/> on this ended task, as a new task would; the runner lists it again.</summary>
    internal void Restart(IEnumerator<Wait?> routine, string name)
    {
        Name = name;
        _root = routine;
        _wait = null;
        _resumeAt = 0;
        _startFrame = 0;
        Run++;
        Status = TaskStatus.Running;
    }

    /// <summary>How many times it was started again: the runner's entries of earlier runs are stale.</summary>
    internal int Run { get; private set; }

    public Component Owner { get; }
    public string Name { get; private set; }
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
            var top = _nested is { Count: > 0 } above ? above.Peek() : _root!;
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
                if (_nested is { Count: > 0 } ended)
                {
                    ended.Pop().Dispose();
                    continue; // the parent goes on at once
                }
                _root = null;
                top.Dispose();
                Finish(TaskStatus.Completed);
                return;
            }
            var wait = top.Current;
            if (wait is WaitForRoutine nested)
            {
                (_nested ??= new Stack<IEnumerator<Wait?>>(2)).Push(nested.Routine);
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
        while (_nested is { Count: > 0 } || _root != null)
        {
            IEnumerator<Wait?> it;
            if (_nested is { Count: > 0 } above) it = above.Pop();
            else { it = _root!; _root = null; }
            try { it.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"Task '{Name}' of {Owner} while stopping"); }
        }
        Owner.Tasks?.Remove(this);
    }

    public override string ToString() => $"{Name} ({Status})";
}
