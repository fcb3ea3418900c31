namespace Isleherd.Engine;

/// <summary>
/// One loaded scene: its root objects in order, its lifecycle bookkeeping and its systems (physics,
/// tweens, navigation...). A scene is made by a builder; loading another scene unloads this one.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<SceneSystem> _systems = new();
    internal readonly KeptSearches Searches = new();

    internal Scene(FrameLoop loop, int buildIndex, string name)
    {
        Loop = loop;
        BuildIndex = buildIndex;
        Name = name;
        Lifecycle = new SceneLifecycle(this);
    }

    public FrameLoop Loop { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<SceneSystem> Systems => _systems;
    internal SceneLifecycle Lifecycle { get; }

    /// <summary>True from the end of the builder until the scene is unloaded; hooks are deferred while it builds.</summary>
    public bool IsLive { get; private set; }
    public bool IsLoaded { get; private set; } = true;

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>Above zero while a template builds a copy: objects made then wait for the copy to be whole before their hooks run.</summary>
    internal int HookDeferral { get; set; }

    /// <summary>The system of type T, created on first request; systems run in the order of their <see cref="SceneSystem.Order"/>.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var sys = new T();
        sys.Attach(this);
        var i = 0;
        while (i < _systems.Count && _systems[i].Order <= sys.Order) i++;
        _systems.Insert(i, sys);
        return sys;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- Queries --------------------------------------------------------------------------

    /// <summary>The first active object with this name, depth first in hierarchy order.</summary>
    public GameObject? Find(string name) => FindFirst(go => go.Name == name, false);

    /// <summary>The first active object with this tag, depth first in hierarchy order (a kept search).</summary>
    public GameObject? FindWithTag(string tag) => tag == null ? FindFirst(go => go.Tag == null, false) : Searches.FirstWithTag(_roots, tag);

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        Walk(go => { if (go.ActiveInHierarchy && go.Tag == tag) list.Add(go); });
        return list;
    }

    /// <summary>The first component of type T in hierarchy order (the first of a kept search, so asking every frame walks nothing).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var found = Searches.View<T>(_roots, includeInactive);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every component of type T, making no lists of its own.</summary>
    /// <remarks>The answer is kept until a change could alter it (see <see cref="KeptSearches"/>), so asking again is cheap.</remarks>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
        => Searches.Find(_roots, into, includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Searches.Find(_roots, list, includeInactive);
        return list;
    }

    public GameObject? FindFirst(Func<GameObject, bool> match, bool includeInactive)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, match, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match, bool includeInactive)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].GameObject, match, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Visits every object, active or not, in hierarchy order.</summary>
    public void Walk(Action<GameObject> visit)
    {
        foreach (var root in _roots.ToArray()) WalkFrom(root, visit);
    }

    private static void WalkFrom(GameObject go, Action<GameObject> visit)
    {
        visit(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) WalkFrom(children[i].GameObject, visit);
    }

    public int CountObjects()
    {
        var n = 0;
        Walk(_ => n++);
        return n;
    }

    // ---- Roots ----------------------------------------------------------------------------

    internal void AddRoot(GameObject go) => _roots.Add(go);
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        Searches.SubtreeMoved(go);
    }

    // ---- Loading and unloading ------------------------------------------------------------

    /// <summary>Ends the build: every active object, in hierarchy order, gets its creation and enable hooks.</summary>
    internal void GoLive()
    {
        IsLive = true;
        foreach (var root in _roots.ToArray()) Lifecycle.AwakeTree(root);
    }

    /// <summary>Disables and destroys every component, drops tasks, invocations and systems.</summary>
    internal void Unload()
    {
        if (!IsLoaded) return;
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyTree(root);
        foreach (var s in _systems) s.OnUnload();
        _systems.Clear();
        _roots.Clear();
        Searches.Clear();
        IsLive = false;
        IsLoaded = false;
    }
}

/// <summary>
/// A service that belongs to one scene and that the frame loop drives at fixed points of the frame:
/// <see cref="FixedStep"/> after the fixed updates, <see cref="AfterUpdate"/> after updates and tasks,
/// <see cref="AfterLateUpdate"/> at the end of the frame.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; private set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Whether its end-of-frame step also runs in the frames of a paused game (the interface's layout and input do).</summary>
    public virtual bool RunsWhilePaused => false;

    internal void Attach(Scene scene) { Scene = scene; OnAttach(); }
    protected virtual void OnAttach() { }
    public virtual void FixedStep(float dt) { }
    public virtual void AfterUpdate(float dt) { }
    public virtual void AfterLateUpdate(float dt) { }
    public virtual void OnUnload() { }
}
