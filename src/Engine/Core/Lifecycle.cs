/*
 * Turns changes of the object tree into component hooks. GameObject calls Activate and Deactivate
 * as its state flips; these pair OnEnable with OnDisable through _enabledActive and keep the
 * component registered with Runtime in between. The DestroyNow overloads switch things off first,
 * then run OnDestroy and unlink. Hooks go through Invoke, so one that throws does not stop the
 * rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GrooveSquad.Engine.Core;

/// <summary>Calls the component hooks in the engine's order and keeps every failure inside a log line.</summary>
internal static class Lifecycle
{
    /// <summary>Which per-frame hooks a component type has of its own.</summary>
    internal sealed class FrameHooks(Type type)
    {
        public readonly bool Update = Overrides(type, "Update");
        public readonly bool LateUpdate = Overrides(type, "LateUpdate");
    }

    // Keyed by the type alone, so the cache's code is the shared, precompiled one for reference keys; a tuple key
    // would be compiled when the first scene is built.
    private static readonly ConcurrentDictionary<Type, FrameHooks> _hooks = new();

    internal static FrameHooks HooksOf(Type type) => _hooks.GetOrAdd(type, static t => new FrameHooks(t));

    /// <summary>
    /// An override in a class between Component and the type counts too, since only a method
    /// declared by Component itself is ruled out.
    /// </summary>
    internal static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal static void Invoke(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{name} of {c} failed: {e}"); }
    }

    internal static void Activate(Component c)
    {
        if (c._destroyed || c._gameObject == null) return;
        if (!c._awoken)
        {
            // Set before the call, so Awake runs once even if it throws or leads back here.
            c._awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
        }
        // Checked again because Awake may have destroyed or disabled the component or switched its
        // object off; a disabled one still gets Awake.
        if (c._destroyed || !c.Enabled || c._enabledActive || c._gameObject is not { _activeInHierarchy: true }) return;
        c._enabledActive = true;
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        if (c._enabledActive) Runtime.Register(c);
    }

    internal static void Deactivate(Component c)
    {
        if (!c._enabledActive) return;
        c._enabledActive = false;
        Runtime.Unregister(c);
        // Disabling just the component leaves its routines running; an inactive object stops them.
        if (c._gameObject is { _activeInHierarchy: false }) Runtime.Routines.StopAll(c);
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal static void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        Deactivate(c);
        // Needed as well, since Deactivate keeps routines while the object is active and returns
        // early for a component already off.
        Runtime.Routines.StopAll(c);
        c._destroyed = true;
        if (c._awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c._gameObject?.DetachComponent(c);
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        if (go._activeInHierarchy)
        {
            // Runs OnDisable across the whole tree before anything in it is marked destroyed;
            // DestroyTree does not call it.
            go.SetActive(false);
        }
        DestroyTree(go);
        if (go._parent != null) go._parent._children.Remove(go);
        else go._scene?.RemoveRoot(go);
        go._parent = null;
    }

    private static void DestroyTree(GameObject go)
    {
        // Descendants keep their parent links, as only the top object is unlinked by the caller.
        foreach (var child in go._children.ToArray()) DestroyTree(child);
        foreach (var c in go.Components.ToArray())
        {
            Runtime.Routines.StopAll(c);
            c._destroyed = true;
            if (c._awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        }
        go._destroyed = true;
        go._activeInHierarchy = false;
    }
}
