namespace Isleherd.Engine.UI;

/// <summary>Compares two nodes by where they come in a depth-first walk of the scene (parents before children).</summary>
public static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var ta = a;
        var tb = b;
        while (da > db) { ta = ta.Parent!; da--; }
        while (db > da) { tb = tb.Parent!; db--; }
        if (ta == tb) return a == ta ? -1 : 1;
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
