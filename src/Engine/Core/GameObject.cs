/*
 * Keeps the scene tree and works out which of its objects are active. SetActive, SetParent and the
 * constructor that takes a parent change flags or links and then call RefreshActive, which
 * recomputes _activeInHierarchy down the tree and hands components to Lifecycle where it flips.
 * Lifecycle in turn reads and writes the internal fields, above all when it destroys a tree.
 * Component lookups walk the same lists and skip destroyed components.
 */
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// A node of a scene: a name, a place in the tree, an active flag and components. Every object carries a
/// <see cref="RectTransform"/>, because everything the game shows lives on the UI canvas.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    internal readonly List<GameObject> _children = new(2);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that a child needs to read only its parent; RefreshActive updates it and
    /// DestroyTree clears it.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal Scene? _scene;
    internal GameObject? _parent;

    public string Name { get; set; }
    public RectTransform Rect { get; }

    /// <summary>Creates a root object in the active scene (or a detached template when there is none).</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveScene, false) { }

    private GameObject(string name, Scene? scene, bool _ = false)
    {
        Name = name;
        Rect = new RectTransform(this);
        if (scene != null) scene.AddRoot(this);
    }

    /// <summary>Creates an object directly under <paramref name="parent"/> (inactive until the parent is).</summary>
    public GameObject(string name, GameObject parent) : this(name, (Scene?)null, false)
    {
        _parent = parent;
        _scene = parent._scene;
        parent._children.Add(this);
        RefreshActive();
    }

    /// <summary>A detached object that belongs to no scene: it never becomes active and serves as a template.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null, false);

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];
    public Scene? Scene => _scene;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed => _destroyed;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True for objects that are alive; false for destroyed ones, so a stale reference reads as missing.</summary>
    public static bool IsAlive(GameObject? go) => go is { _destroyed: false };

    /// <summary>
    /// Counts within the parent's list, or among the scene's roots when there is no parent; an
    /// object with neither reports 0.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? _scene?.IndexOfRoot(this) ?? 0;

    /// <summary>
    /// Under an inactive parent this only stores the flag; the hooks run once the parent is
    /// switched on.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public void SetParent(GameObject? parent, bool keepLocal = true)
    {
        if (_destroyed || parent == _parent) return;
        // The walk starts at the new parent itself, so self-parenting throws too, and it ends
        // before a list changes, so a failed call leaves the tree intact.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent._scene);
        }
        else
        {
            // Read before the field is cleared; a template without a scene joins the active one,
            // if there is one.
            var scene = _scene ?? SceneManager.ActiveScene;
            _scene = null;
            scene?.AddRoot(this);
            SetSceneRecursive(scene);
        }
        RefreshActive();
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>
    /// The index counts after removal: with children A, B, C, moving A to 5 leaves two, clamps to 2
    /// and gives B, C, A. Roots are left where they are.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Sets the owner first, since Activate returns at once without one. On an active object Awake
    /// has run before AddComponent returns, but the component's constructor runs earlier and cannot
    /// see its object.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c._gameObject = this;
        _components.Add(c);
        if (_activeInHierarchy) Lifecycle.Activate(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>Adds a component without running hooks; the copier switches the tree on afterwards.</summary>
    internal void AttachDetached(Component c) => _components.Add(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive scene object ends the search of its branch; objects without a scene are
        // never active, so templates are searched anyway.
        if (!includeInactive && !_activeInHierarchy && _scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        // Tests only the own flags from the starting object down, so an inactive ancestor above it
        // does not stop the search, unlike in GetComponentInChildren. Results are appended to what
        // the list holds.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go != null; go = go._parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public GameObject? Find(string path)
    {
        var go = this;
        // Each part goes one level down: "Panel/Title" takes the first child named Panel, then its
        // first child named Title. Inactive children count.
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in go._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            go = next;
        }
        return go;
    }

    internal void RefreshActive()
    {
        // A child follows its parent's cached flag, a root needs a loaded scene, and an object
        // with neither stays off.
        bool parentActive = _parent?._activeInHierarchy ?? (_scene is { IsLoaded: true });
        bool now = _activeSelf && parentActive && !_destroyed;
        if (now == _activeInHierarchy)
        {
            // Children may still need an update when this object was reparented.
            foreach (var child in _children.ToArray()) child.RefreshActive();
            return;
        }
        // Stored before any hook runs, because Activate and Deactivate both read it. The loops
        // below use snapshots, so hooks may add or remove children and components.
        _activeInHierarchy = now;
        if (now)
        {
            // Awake and OnEnable for this object first, then the children, as a tree is switched on top-down.
            foreach (var c in _components.ToArray()) if (c._gameObject == this) Lifecycle.Activate(c);
            foreach (var child in _children.ToArray()) child.RefreshActive();
        }
        else
        {
            // Children go first, so a parent's OnDisable runs after those of its descendants.
            foreach (var child in _children.ToArray()) child.RefreshActive();
            foreach (var c in _components.ToArray()) Lifecycle.Deactivate(c);
        }
    }

    public override string ToString() => Name;
}
