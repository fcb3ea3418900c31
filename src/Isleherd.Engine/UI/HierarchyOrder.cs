namespace Isleherd.Engine.UI;

/// <summary>Compares two nodes by where they come in a depth-first walk of the scene (parents before children).</summary>
public static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        var pa = Path(a);
        var pb = Path(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var p = t; p != null; p = p.Parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
