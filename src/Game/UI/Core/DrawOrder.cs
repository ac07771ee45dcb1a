using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>
/// Which of two objects the player sees on top: the one on the canvas of the higher sorting order, and on one
/// canvas the one drawn later (a later sibling, or a child over its parent).
/// </summary>
public static class DrawOrder
{
    /// <summary>Greater than 0 when <paramref name="a"/> is drawn over <paramref name="b"/>.</summary>
    public static int Compare(GameObject a, GameObject b)
    {
        int byCanvas = CanvasOrder(a).CompareTo(CanvasOrder(b));
        if (byCanvas != 0) return byCanvas;
        var pa = Path(a);
        var pb = Path(b);
        for (int i = 0; i < pa.Count && i < pb.Count; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    // The root's canvas sorts the whole tree.
    private static int CanvasOrder(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        return root.GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    private static List<int> Path(GameObject go)
    {
        var path = new List<int>();
        for (var g = go; g != null; g = g.Parent) path.Add(g.SiblingIndex);
        path.Reverse();
        return path;
    }
}
