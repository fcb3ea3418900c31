namespace Isleherd.Engine;

/// <summary>
/// Places in hierarchy order (the order of a walk of the scene: roots in order, an object's own components in
/// order before its children, children in order), read from each object's ancestors without walking the rest of
/// the scene. A place is a row of sibling indices from the root down; a component's ends with its index on its
/// object less the object's count of components (below zero), so that it sorts before the object's children.
/// </summary>
internal sealed class ComponentOrder
{
    private readonly List<int> _up = new();
    private readonly List<int> _other = new();

    /// <summary>Fills <paramref name="into"/> with the place of <paramref name="go"/> (the place its subtree's components follow).</summary>
    public void PlaceOf(GameObject go, IReadOnlyList<GameObject> roots, List<int> into)
    {
        _up.Clear();
        for (var t = go.Transform; t != null; t = t.Parent)
            _up.Add(t.Parent == null ? IndexOf(roots, t.GameObject) : IndexOf(t.Parent.Children, t));
        into.Clear();
        for (var i = _up.Count - 1; i >= 0; i--) into.Add(_up[i]);
    }

    /// <summary>Whether <paramref name="component"/> (not under the object of <paramref name="place"/>) comes after that object's subtree.</summary>
    public bool After(Component component, List<int> place, IReadOnlyList<GameObject> roots)
    {
        var go = component.GameObject;
        PlaceOf(go, roots, _other);
        _other.Add(IndexOf(go.Components, component) - go.Components.Count);
        for (var i = 0; i < _other.Count && i < place.Count; i++)
            if (_other[i] != place[i]) return _other[i] > place[i];
        // The component's object holds the subtree (its own components come first), or lies in it, which callers rule out.
        return _other.Count > place.Count;
    }

    private static int IndexOf<TItem>(IReadOnlyList<TItem> list, TItem item) where TItem : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
