namespace Isleherd.Engine;

/// <summary>
/// Keeps the running tasks of the scene and resumes, once per frame after the updates, each one whose
/// wait is over, in the order they were started. Tasks started during that pass are first checked next frame.
/// </summary>
public sealed class TaskRunner
{
    // Each task with the run it was listed for: a task started again is listed anew, at the end, and
    // its earlier entry is skipped and dropped like that of an ended task.
    private readonly List<(GameTask Task, int Run)> _tasks = new();
    private readonly GameTime _time;

    internal TaskRunner(GameTime time) => _time = time;

    public int Count => _tasks.Count;

    internal GameTask Start(Component owner, IEnumerator<Wait?> routine, string name, GameTask? ended = null)
    {
        GameTask task;
        if (ended != null && ended.Owner == owner && !ended.IsRunning)
        {
            task = ended;
            task.Restart(routine, name);
        }
        else task = new GameTask(owner, routine, name, _time);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Task '{name}' not started: {owner.GameObject.Name} is inactive");
            task.Stop();
            return task;
        }
        (owner.Tasks ??= new List<GameTask>(2)).Add(task);
        _tasks.Add((task, task.Run));
        task.Step();
        return task;
    }

    internal void ResumeDue()
    {
        var n = _tasks.Count;
        var finished = 0;
        for (var i = 0; i < n; i++)
        {
            var (t, run) = _tasks[i];
            if (!IsLive(t, run)) { finished++; continue; }
            if (t.IsDue()) t.Step();
            if (!IsLive(t, run)) finished++;
        }
        if (finished > 0) _tasks.RemoveAll(static e => !IsLive(e.Task, e.Run));
    }

    private static bool IsLive(GameTask task, int run) => task.IsRunning && task.Run == run;

    internal void Clear()
    {
        foreach (var (t, run) in _tasks.ToArray())
        {
            if (IsLive(t, run)) t.Stop();
        }
        _tasks.Clear();
    }
}
