namespace Isleherd.Engine;

/// <summary>
/// The scene's searches by component type, kept between calls: a search's answer stands until a change
/// could alter it (a component of its type added or removed, an object holding one switched on or off,
/// or a subtree holding one moved in the hierarchy). A move or a switch touches only the members in the
/// subtree of what moved or switched: those are taken out and put back where they now belong, and only a
/// change that touches many (or adds or removes a component of the type) walks the scene again. Searches by
/// tag are kept the same way: the tagged objects in hierarchy order, until a tag changes to or from it or a
/// subtree holding one moves (whether each is active is read when asked).
/// </summary>
internal sealed class KeptSearches
{
    private readonly List<Kept> _kept = new();
    private int _valid;

    private abstract class Kept
    {
        public bool IncludeInactive, Valid;
        // Objects moved or switched since the answer was last right, whose subtrees' members are put back in place when asked.
        public readonly List<GameObject> Touched = new();
        public abstract bool Holds(Component c);
    }

    private sealed class Kept<T> : Kept where T : class
    {
        public readonly List<T> Items = new();
        // Reused by each putting back, so that it makes nothing.
        public readonly List<T> Block = new();
        public Predicate<T>? Leaving;
        public override bool Holds(Component c) => c is T;
    }

    // Past this many touched objects the scene is walked again instead.
    private const int MostTouched = 64;

    private readonly ComponentOrder _order = new();
    private readonly HashSet<GameObject> _touched = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _leaving = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _place = new();
    private readonly List<GameObject> _tops = new();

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
            if (kept.Touched.Count > 0) PutBack(kept, roots);
            return kept.Items;
        }
        if (kept == null) _kept.Add(kept = new Kept<T> { IncludeInactive = includeInactive });
        kept.Touched.Clear();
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
            if (k.Valid && !k.IncludeInactive && HoldsAny(k, go)) Touch(k, go);
    }

    /// <summary>The subtree of <paramref name="root"/> took another place in the hierarchy (what it switched on or off is told apart).</summary>
    public void SubtreeMoved(GameObject root)
    {
        TaggedSubtreeMoved(root);
        if (_valid == 0) return;
        foreach (var k in _kept)
            if (k.Valid && HoldsInSubtree(k, root)) Touch(k, root);
    }

    private void Touch(Kept k, GameObject go)
    {
        if (k.Touched.Count >= MostTouched) Drop(k);
        else k.Touched.Add(go);
    }

    // Takes the members under each touched object out and puts those that still belong back where they now stand.
    private void PutBack<T>(Kept<T> kept, IReadOnlyList<GameObject> roots) where T : class
    {
        _touched.Clear();
        foreach (var go in kept.Touched) _touched.Add(go);
        // Only the outermost, once each, in the order they were touched: a touched object inside another touched one comes back with it.
        var tops = _tops;
        tops.Clear();
        foreach (var go in kept.Touched)
        {
            var inner = false;
            for (var p = go.Transform.Parent; p != null && !inner; p = p.Parent) inner = _touched.Contains(p.GameObject);
            if (!inner && !tops.Contains(go)) tops.Add(go);
        }
        kept.Touched.Clear();
        _touched.Clear();
        var block = kept.Block;
        _leaving.Clear();
        foreach (var top in tops)
        {
            top.CollectInChildren(block, includeInactive: true);
            foreach (var item in block) _leaving.Add(item);
            block.Clear();
        }
        kept.Items.RemoveAll(kept.Leaving ??= item => _leaving.Contains(item));
        _leaving.Clear();
        var items = kept.Items;
        foreach (var top in tops)
        {
            top.CollectInChildren(block, kept.IncludeInactive);
            if (block.Count == 0) continue;
            _order.PlaceOf(top, roots, _place);
            // The first member after the subtree's place: the members stay in hierarchy order.
            int lo = 0, hi = items.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (_order.After((Component)(object)items[mid], _place, roots)) hi = mid;
                else lo = mid + 1;
            }
            items.InsertRange(lo, block);
            block.Clear();
        }
        tops.Clear();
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
        k.Touched.Clear();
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
