using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// The hired workers of one kind. Only their number is saved (the hire counter); at start as many are
/// made again from the worker's template at the spawn point, one per resumption a millisecond of real
/// time apart, and the kind's panel makes each new hire there too.
/// </summary>
public abstract class WorkerManager : Component
{
    /// <summary>Where new workers appear.</summary>
    public Transform? templatePos;

    /// <summary>The template of one worker (a scene value of each kind, under its own name).</summary>
    protected abstract Template? WorkerTemplate { get; }
    /// <summary>The hire counter: how many to make at start.</summary>
    protected abstract int HiredCount { get; }
    /// <summary>"shepherd" or "farmer", for the log.</summary>
    protected abstract string Kind { get; }
    /// <summary>The start's count line, the restore's failure line and the routine's name logged with its exception.</summary>
    protected abstract string LoadedCountText { get; }
    protected abstract string LoadFailureText { get; }
    protected abstract string LoadName { get; }

    protected override void Start()
    {
        var count = HiredCount;
        Log.Info(LoadedCountText + count);
        if (count > 0) LoadWorkers();
    }

    /// <summary>Whether a worker can be made now: the template and the spawn point are there.</summary>
    public bool CanSpawn => WorkerTemplate != null && templatePos != null;

    /// <summary>Makes one worker at the spawn point, unrotated; null (and a log line) when it cannot.</summary>
    public GameObject? Spawn()
    {
        var template = WorkerTemplate;
        if (template == null || templatePos == null)
        {
            Log.Warning($"ZELK : no {Kind} template or spawn point; no {Kind} made");
            return null;
        }
        return Instantiate(template, templatePos.Position, Quaternion.Identity);
    }

    private async void LoadWorkers()
    {
        try
        {
            var n = HiredCount;
            for (var i = 0; i < n; i++)
            {
                if (Spawn() == null) throw new InvalidOperationException($"no {Kind} template or spawn point");
                await Delay(1);
            }
        }
        catch (Exception e)
        {
            Log.Error(LoadFailureText);
            Log.Exception(e, LoadName);
        }
    }
}
