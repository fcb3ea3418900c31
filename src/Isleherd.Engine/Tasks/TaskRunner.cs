namespace Isleherd.Engine;

/// <summary>
/// Keeps the running tasks of the scene and resumes, once per frame after the updates, each one whose
/// wait is over, in the order they were started. Tasks started during that pass are first checked next frame.
/// </summary>
public sealed class TaskRunner
{
    private readonly List<GameTask> _tasks = new();
    private readonly GameTime _time;

    internal TaskRunner(GameTime time) => _time = time;

    public int Count => _tasks.Count;

    internal GameTask Start(Component owner, IEnumerator<Wait?> routine, string name)
    {
        var task = new GameTask(owner, routine, name, _time);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Task '{name}' not started: {owner.GameObject.Name} is inactive");
            task.Stop();
            return task;
        }
        (owner.Tasks ??= new List<GameTask>(2)).Add(task);
        _tasks.Add(task);
        task.Step();
        return task;
    }

    internal void ResumeDue()
    {
        var n = _tasks.Count;
        var finished = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) { finished++; continue; }
            if (t.IsDue()) t.Step();
            if (!t.IsRunning) finished++;
        }
        if (finished > 0) _tasks.RemoveAll(t => !t.IsRunning);
    }

    internal void Clear()
    {
        foreach (var t in _tasks.ToArray()) t.Stop();
        _tasks.Clear();
    }
}
