namespace GrooveSquad.Engine.Core;

/// <summary>A set of root objects that is loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal Scene(string name) { Name = name; }

    internal void AddRoot(GameObject go)
    {
        go._scene = this;
        _roots.Add(go);
        if (IsLoaded) go.RefreshActive();
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    /// <summary>Switches the scene on: every root tree is activated in creation order.</summary>
    internal void Activate()
    {
        IsLoaded = true;
        // Every object is marked active first and woken second, so an object that reaches another during its
        // creation hook finds it by search even when that one has not woken yet.
        var order = new List<GameObject>();
        foreach (var root in _roots.ToArray()) MarkActive(root, order);
        foreach (var go in order)
        {
            if (!go._activeInHierarchy) continue;
            foreach (var c in go.Components.ToArray())
                if (go._activeInHierarchy && c._gameObject == go) Lifecycle.Activate(c);
        }
    }

    private static void MarkActive(GameObject go, List<GameObject> order)
    {
        if (!go.ActiveSelf || go._destroyed) return;
        go._activeInHierarchy = true;
        order.Add(go);
        foreach (var child in go._children) MarkActive(child, order);
    }

    internal void Unload()
    {
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyNow(root);
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}
