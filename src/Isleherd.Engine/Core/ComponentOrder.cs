namespace Isleherd.Engine;

/// <summary>
/// Sorts components into hierarchy order (the order of a walk of the scene: roots in order, an object's own
/// components in order before its children, children in order) by reading each one's place, without walking
/// the rest of the scene. Each place is a row of sibling indices from the root down, ended by the component's
/// index on its object less the object's count of components (below zero), so that it sorts before the object's children.
/// </summary>
internal sealed class ComponentOrder
{
    private readonly List<int> _places = new();
    private readonly List<int> _starts = new();
    private readonly List<int> _order = new();
    private readonly List<object> _items = new();
    private readonly List<int> _up = new();
    private readonly Comparison<int> _compare;

    public ComponentOrder() => _compare = Compare;

    /// <summary>Puts <paramref name="items"/> (components of objects under <paramref name="roots"/>) in hierarchy order.</summary>
    public void Sort<T>(List<T> items, IReadOnlyList<GameObject> roots) where T : class
    {
        _places.Clear();
        _starts.Clear();
        _order.Clear();
        _items.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var component = (Component)(object)items[i];
            _starts.Add(_places.Count);
            Place(component, roots);
            _order.Add(i);
            _items.Add(component);
        }
        _starts.Add(_places.Count);
        _order.Sort(_compare);
        for (var i = 0; i < _order.Count; i++) items[i] = (T)_items[_order[i]];
        _items.Clear();
    }

    private void Place(Component component, IReadOnlyList<GameObject> roots)
    {
        var go = component.GameObject;
        _up.Clear();
        _up.Add(IndexOf(go.Components, component) - go.Components.Count);
        for (var t = go.Transform; t != null; t = t.Parent)
            _up.Add(t.Parent == null ? IndexOf(roots, t.GameObject) : IndexOf(t.Parent.Children, t));
        for (var i = _up.Count - 1; i >= 0; i--) _places.Add(_up[i]);
    }

    private static int IndexOf<TItem>(IReadOnlyList<TItem> list, TItem item) where TItem : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    private int Compare(int a, int b)
    {
        int i = _starts[a], endA = _starts[a + 1], j = _starts[b], endB = _starts[b + 1];
        for (; i < endA && j < endB; i++, j++)
            if (_places[i] != _places[j]) return _places[i].CompareTo(_places[j]);
        return (endA - i).CompareTo(endB - j);
    }
}
