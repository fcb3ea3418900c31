namespace Isleherd.Engine;

/// <summary>
/// The scene's searches by component type, kept between calls: a search's answer stands until a change
/// could alter it (a component of its type added or removed, an object holding one switched on or off,
/// or a subtree holding one moved in the hierarchy), and only then is the scene walked again; a move alone
/// changes no answer's members, only their order, so it only sorts the kept answer again. Searches by
/// tag are kept the same way: the tagged objects in hierarchy order, until a tag changes to or from it or a
/// subtree holding one moves (whether each is active is read when asked).
/// </summary>
internal sealed class KeptSearches
{
    private readonly List<Kept> _kept = new();
    private int _valid;

    private abstract class Kept
    {
        // Reorder: a subtree holding members moved, so the members stand but maybe not in hierarchy order.
        public bool IncludeInactive, Valid, Reorder;
        public abstract bool Holds(Component c);
    }

    private sealed class Kept<T> : Kept where T : class
    {
        public readonly List<T> Items = new();
        public override bool Holds(Component c) => c is T;
    }

    private readonly ComponentOrder _order = new();

    /// <summary>Fills <paramref name="into"/> (cleared first) with every component of type T under <paramref name="roots"/>, in hierarchy order.</summary>
    public void Find<T>(IReadOnlyList<GameObject> roots, List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        into.AddRange(View<T>(roots, includeInactive));
    }

    /// <summary>The kept answer itself, walked again first if a change made it stale; valid until the scene's next change, and not to be changed.</summary>
    public IReadOnlyList<T> View<T>(IReadOnlyList<GameObject> roots, bool includeInactive) where T : class
    {
        Kept<T>? kept = null;
        foreach (var k in _kept)
            if (k.IncludeInactive == includeInactive && k is Kept<T> typed) { kept = typed; break; }
        if (kept is { Valid: true })
        {
            if (kept.Reorder) _order.Sort(kept.Items, roots);
            kept.Reorder = false;
            return kept.Items;
        }
        if (kept == null) _kept.Add(kept = new Kept<T> { IncludeInactive = includeInactive });
        kept.Reorder = false;
        kept.Items.Clear();
        for (var i = 0; i < roots.Count; i++) roots[i].CollectInChildren(kept.Items, includeInactive);
        kept.Valid = true;
        _valid++;
        return kept.Items;
    }

    /// <summary>A component was added to or removed from an object of the scene.</summary>
    public void ComponentChanged(Component c)
    {
        if (_valid == 0) return;
        foreach (var k in _kept)
            if (k.Valid && k.Holds(c)) Drop(k);
    }

    /// <summary>An object was switched on or off in the hierarchy (its own components only: every object that flips is told).</summary>
    public void ActivityChanged(GameObject go)
    {
        if (_valid == 0) return;
        foreach (var k in _kept)
            if (k.Valid && !k.IncludeInactive && HoldsAny(k, go)) Drop(k);
    }

    /// <summary>The subtree of <paramref name="root"/> took another place in the hierarchy (what it switched on or off is told apart).</summary>
    public void SubtreeMoved(GameObject root)
    {
        TaggedSubtreeMoved(root);
        if (_valid == 0) return;
        foreach (var k in _kept)
            if (k.Valid && !k.Reorder && HoldsInSubtree(k, root)) k.Reorder = true;
    }

    public void Clear()
    {
        _kept.Clear();
        _valid = 0;
        _tagged.Clear();
    }

    // ---- By tag -----------------------------------------------------------------------------

    // Every object with a tag, active or not, in hierarchy order; null once a change may have altered it.
    private readonly Dictionary<string, List<GameObject>?> _tagged = new(StringComparer.Ordinal);

    /// <summary>The first object with <paramref name="tag"/> that is active in the hierarchy, in hierarchy order.</summary>
    public GameObject? FirstWithTag(IReadOnlyList<GameObject> roots, string tag)
    {
        var all = Tagged(roots, tag);
        for (var i = 0; i < all.Count; i++)
            if (all[i].ActiveInHierarchy) return all[i];
        return null;
    }

    private List<GameObject> Tagged(IReadOnlyList<GameObject> roots, string tag)
    {
        if (_tagged.TryGetValue(tag, out var kept) && kept != null) return kept;
        var list = new List<GameObject>();
        for (var i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, list);
        _tagged[tag] = list;
        return list;
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        if (go.Tag == tag) into.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, into);
    }

    /// <summary>An object's tag changed from <paramref name="before"/> (null: it was just made) to <paramref name="after"/>.</summary>
    public void TagChanged(string? before, string? after)
    {
        if (_tagged.Count == 0) return;
        if (before != null && _tagged.ContainsKey(before)) _tagged[before] = null;
        if (after != null && _tagged.ContainsKey(after)) _tagged[after] = null;
    }

    private readonly List<string> _stale = new();

    private void TaggedSubtreeMoved(GameObject root)
    {
        if (_tagged.Count == 0) return;
        foreach (var (tag, list) in _tagged)
            if (list != null && HasTag(root, tag)) _stale.Add(tag);
        foreach (var tag in _stale) _tagged[tag] = null;
        _stale.Clear();
    }

    private static bool HasTag(GameObject go, string tag)
    {
        if (go.Tag == tag) return true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (HasTag(children[i].GameObject, tag)) return true;
        return false;
    }

    private void Drop(Kept k)
    {
        k.Valid = false;
        _valid--;
    }

    private static bool HoldsAny(Kept k, GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (k.Holds(components[i])) return true;
        return false;
    }

    private static bool HoldsInSubtree(Kept k, GameObject go)
    {
        if (HoldsAny(k, go)) return true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (HoldsInSubtree(k, children[i].GameObject)) return true;
        return false;
    }
}
