using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Hook order, for each component:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in a running scene (at scene load, in hierarchy order);</item>
/// <item><see cref="OnEnable"/> right after Awake, and each time it becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, before its first per-frame update (at the start of the next frame phase);</item>
/// <item>per frame, opt-in through <see cref="IFixedUpdatable"/>, <see cref="IUpdatable"/> and <see cref="ILateUpdatable"/>;</item>
/// <item><see cref="OnDisable"/> when it is disabled, its object deactivated, removed or the scene unloaded;</item>
/// <item><see cref="OnDestroy"/> when it is removed or the scene unloaded (only if Awake ran).</item>
/// </list>
/// Tasks and real-time routines started by a component belong to it: they end when its object becomes
/// inactive or it is removed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    internal List<GameTask>? Tasks;
    internal bool Awoken, Started, EnabledState, StartQueued, Destroyed;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1, PausedSlot = -1;
    internal int PendingDelays;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameTime Time => GameObject.Scene.Loop.Time;
    public GameRandom Random => GameObject.Scene.Loop.Random;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Whether this component takes part; disabling runs <see cref="OnDisable"/> but leaves its tasks running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Scene.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal bool IsAttached => _gameObject != null;
    internal void Attach(GameObject go) => _gameObject = go;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Creates a copy of <paramref name="template"/> in this scene.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Create(Scene, parent, position, rotation);

    public GameObject Instantiate(Template template, Transform? parent = null) => template.Create(Scene, parent);

    // ---- Tasks ----------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable task owned by this component. Its body runs at once up to its first wait.
    /// The name appears in the log if the task fails.
    /// </summary>
    public GameTask StartTask(IEnumerator<Wait?> routine, string? name = null)
        => Scene.Loop.Tasks.Start(this, routine, name ?? GetType().Name + " task");

    /// <summary>
    /// As <see cref="StartTask(IEnumerator{Wait?}, string?)"/>, on <paramref name="ended"/> when it is an ended task
    /// of this component (else on a new one), so that a component starting the same kind of routine again and
    /// again makes no task each time. Only for a handle nobody else keeps: it becomes the new run's.
    /// </summary>
    public GameTask StartTask(GameTask? ended, IEnumerator<Wait?> routine, string name)
        => Scene.Loop.Tasks.Start(this, routine, name, ended);

    /// <summary>Stops one task of this component; stopping a finished or foreign task does nothing.</summary>
    public void StopTask(GameTask? task)
    {
        if (task != null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks()
    {
        if (Tasks == null) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
    }

    // ---- Delayed invocation by name -------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time; it is known by its method name.</summary>
    public void Invoke(Action action, float delay) => Scene.Loop.Invoker.Schedule(this, action, MethodName(action), delay);

    // Local functions compile to names like "<Outer>g__Cancelor|3_0"; callers cancel them by their own name.
    private static string MethodName(Action action)
    {
        var name = action.Method.Name;
        var start = name.IndexOf("g__", StringComparison.Ordinal);
        if (start < 0) return name;
        var end = name.IndexOf('|', start);
        return end < 0 ? name[(start + 3)..] : name[(start + 3)..end];
    }

    public void CancelInvoke(string methodName) => Scene.Loop.Invoker.Cancel(this, methodName);

    public void CancelInvoke() => Scene.Loop.Invoker.CancelAll(this);

    public bool IsInvoking(string methodName) => Scene.Loop.Invoker.IsPending(this, methodName);

    // ---- Asynchronous routines ------------------------------------------------------------

    /// <summary>
    /// The real-time wait (<see cref="RealTimeDelay"/>, as a task's <see cref="Wait.RealSeconds"/>) for an
    /// asynchronous routine to await; it resumes on the main thread between frames. It belongs to this
    /// component: if the object becomes inactive or the component is removed first, the routine never
    /// resumes (no code after the await runs, finally blocks included).
    /// </summary>
    public RealTimeDelay Delay(int milliseconds) => Scene.Loop.Delays.Create(this, milliseconds / 1000.0);

    /// <summary>False once the scene that owns this component is unloaded or the game stops.</summary>
    public bool IsPlaying => _gameObject != null && _gameObject.Scene.IsLoaded && _gameObject.Scene.Loop.IsRunning;

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

/// <summary>Opt-in per-frame hook, run in the update phase.</summary>
public interface IUpdatable { void Update(); }

/// <summary>Opt-in hook run once in each frame of a paused game, where no other hook runs (a pause menu).</summary>
public interface IPausedUpdatable { void PausedUpdate(); }

/// <summary>Opt-in hook run after every per-frame update and task resumption of the frame.</summary>
public interface ILateUpdatable { void LateUpdate(); }

/// <summary>Opt-in hook run on each fixed step, before contacts are computed.</summary>
public interface IFixedUpdatable { void FixedUpdate(); }
