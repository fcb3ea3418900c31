namespace Isleherd.Engine;

/// <summary>
/// Runs component hooks and keeps the per-frame lists. Hooks that a component's own hook triggers
/// (an object activated inside OnEnable, say) run at once, nested; additions to the per-frame lists
/// made during a phase take part from the next pass; removals take effect at once.
/// </summary>
internal sealed class SceneLifecycle
{
    private readonly Scene _scene;
    internal readonly UpdateList Updates = new("Update", c => c.UpdateSlot, (c, i) => c.UpdateSlot = i);
    internal readonly UpdateList LateUpdates = new("LateUpdate", c => c.LateSlot, (c, i) => c.LateSlot = i);
    internal readonly UpdateList FixedUpdates = new("FixedUpdate", c => c.FixedSlot, (c, i) => c.FixedSlot = i);
    internal readonly UpdateList PausedUpdates = new("PausedUpdate", c => c.PausedSlot, (c, i) => c.PausedSlot = i);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();

    public SceneLifecycle(Scene scene) => _scene = scene;


    internal void AwakeTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        ActivateOne(go);
        foreach (var child in go.Transform.Children.ToArray()) AwakeTree(child.GameObject);
    }

    internal void OnActivated(GameObject go)
    {
        if (!_scene.IsLive || !go.ActiveInHierarchy) return;
        ActivateOne(go);
    }

    private void ActivateOne(GameObject go)
    {
        go.MarkAwakened();
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            AwakeAndEnable(c);
            // A component that removed itself in its hook: the next one has moved into its place.
            if (i < comps.Count && comps[i] != c) i--;
        }
    }

    internal void AwakeAndEnable(Component c)
    {
        if (c.Destroyed || !_scene.IsLive) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static c => c.RunAwake());
        }
        TryEnable(c);
    }

    private void TryEnable(Component c)
    {
        if (c.EnabledState || c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) return;
        c.EnabledState = true;
        if (c is IUpdatable) Updates.Add(c);
        if (c is ILateUpdatable) LateUpdates.Add(c);
        if (c is IFixedUpdatable) FixedUpdates.Add(c);
        if (c is IPausedUpdatable) PausedUpdates.Add(c);
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        Guard(c, "OnEnable", static c => c.RunOnEnable());
    }

    private void TryDisable(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        Updates.Remove(c);
        LateUpdates.Remove(c);
        FixedUpdates.Remove(c);
        PausedUpdates.Remove(c);
        Guard(c, "OnDisable", static c => c.RunOnDisable());
    }

    internal void OnDeactivated(GameObject go)
    {
        if (!_scene.IsLive) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            TryDisable(c);
            c.StopAllTasks();
            _scene.Loop.Delays.Drop(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!_scene.IsLive || !c.Awoken) return;
        if (c.Enabled) TryEnable(c);
        else TryDisable(c);
    }

    internal void Detach(Component c)
    {
        TryDisable(c);
        c.StopAllTasks();
        _scene.Loop.Delays.Drop(c);
        _scene.Loop.Invoker.CancelAll(c);
        if (c.Awoken && !c.Destroyed) Guard(c, "OnDestroy", static c => c.RunOnDestroy());
        c.Destroyed = true;
    }

    internal void DestroyTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray()) Detach(c);
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
    }

    /// <summary>Runs pending start hooks, in the order their components were enabled.</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || c.Destroyed) continue;
                // A component disabled before its first frame starts when it is next enabled.
                if (!c.EnabledState) continue;
                c.Started = true;
                Guard(c, "Start", static c => c.RunStart());
            }
            _startBatch.Clear();
        }
    }

    // The hook comes as a static lambda taking the component: a method group of the component would be a new delegate each call.
    internal static void Guard(Component c, string hook, Action<Component> run)
    {
        try { run(c); }
        catch (Exception e) { Log.Exception(e, $"{c} {hook}"); }
    }
}

/// <summary>A registration-ordered list of components with O(1) removal; holes are closed after each pass.</summary>
internal sealed class UpdateList
{
    private readonly List<Component?> _items = new();
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;
    private readonly string _hook;
    private int _holes;

    public UpdateList(string hook, Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _hook = hook;
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        _setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
    }

    /// <summary>Calls <paramref name="run"/> for each member present when the pass began and still present when reached.</summary>
    public void ForEach<T>(Action<T> run) where T : class
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            try { run((T)(object)c); }
            catch (Exception e) { Log.Exception(e, $"{c} {_hook}"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
