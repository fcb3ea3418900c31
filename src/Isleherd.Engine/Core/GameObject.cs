namespace Isleherd.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an own active flag, a transform, an ordered list of
/// components and ordered children. It is active in the hierarchy when it and all its parents are active.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Creates an object in <paramref name="scene"/>, under <paramref name="parent"/> (null: at the root).</summary>
    public GameObject(Scene scene, string name = "GameObject", Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            if (parent.GameObject.Scene != scene) throw new InvalidOperationException("A parent must belong to the same scene.");
            Transform.SetParent(parent, false);
        }
        else scene.AddRoot(this);
        Scene.Searches.TagChanged(null, _tag);
        _activeInHierarchy = ComputeActiveInHierarchy();
        // Made during play: components added from now on get their hooks at once, unless a template
        // is building the object, which wakes the copy when it is whole.
        if (scene.IsLive && scene.HookDeferral == 0 && _activeInHierarchy) Awakened = true;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var before = _tag;
            _tag = value;
            Scene.Searches.TagChanged(before, value);
        }
    }

    private string _tag = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Bumped whenever a component is added or removed, so that systems can cache per-object lookups.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Set once the object's components have had their creation hooks (it has been active at least once).</summary>
    internal bool Awakened { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Adds a component. On an object that is active in a scene that is running, its creation hook and
    /// enable hook run at once; its start hook runs before its first update.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        Scene.Searches.ComponentChanged(component);
        if (_activeInHierarchy && Awakened) Scene.Lifecycle.AwakeAndEnable(component);
        return component;
    }

    /// <summary>Removes a component: its disable hook runs (if it was enabled), then its destroy hook.</summary>
    public void RemoveComponent(Component component)
    {
        if (!_components.Remove(component)) return;
        ComponentsVersion++;
        Scene.Searches.ComponentChanged(component);
        Scene.Lifecycle.Detach(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) as the other form returns its list: for a caller that keeps one list and asks often.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t) list.Add(t);
        // Indexed, so that walking a large scene makes no enumerator per object.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Shows or hides the object and its subtree; hooks of the affected components run at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged() => RefreshHierarchyActive();

    // Flags of the whole affected subtree change first, then hooks run parent first, so that a hook
    // that looks at another object of the subtree sees its final state.
    internal void RefreshHierarchyActive()
    {
        // Most calls change nothing (an object set to the state it has); those need no list at all.
        if (ComputeActiveInHierarchy() == _activeInHierarchy) return;
        // Hooks may switch other objects on the way, so each call takes its own list, from a small pool.
        var pool = _changeLists ??= new Stack<List<GameObject>>();
        var changed = pool.Count > 0 ? pool.Pop() : new List<GameObject>();
        try
        {
            CollectActiveChanges(changed);
            foreach (var go in changed)
            {
                if (go._activeInHierarchy) Scene.Lifecycle.OnActivated(go);
                else Scene.Lifecycle.OnDeactivated(go);
            }
        }
        finally
        {
            changed.Clear();
            pool.Push(changed);
        }
    }

    [ThreadStatic] private static Stack<List<GameObject>>? _changeLists;

    private void CollectActiveChanges(List<GameObject> changed)
    {
        var now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Scene.Searches.ActivityChanged(this);
        changed.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectActiveChanges(changed);
    }

    internal void MarkAwakened() => Awakened = true;

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf) return false;
        var parent = Transform.Parent;
        return parent == null || parent.GameObject._activeInHierarchy;
    }

    public override string ToString() => Name;
}
