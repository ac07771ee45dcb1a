/*
 * Works in two passes over one identity map from source objects to copies. Instantiate first has
 * CopyTree build every object, rect and component while filling the map, then has Rewire replace
 * the fields that the shallow component copies still share with their source. Only after that is
 * the root attached to a scene or parent. The map lives for a single call; the reflection cache is
 * the only state kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Copies an object tree. Components are copied field by field; references to objects and components inside
/// the copied tree are rewired to their copies, references outside it (assets, managers) are kept, and lists
/// and arrays are copied so that the copy owns its own collections.
/// </summary>
internal static class Cloner
{
    // A reflection cache: a type's fields never change.
    private static readonly ConcurrentDictionary<Type, CopiedField[]> _fields = new();

    public static GameObject Instantiate(GameObject template, GameObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, isRoot: true);
        // This waits for the whole tree because a field may point to a component that the walk
        // reaches later; rewiring during the walk would miss it in the map and keep the source
        // reference.
        foreach (var (from, to) in map)
            if (from is Component src) Rewire(src, (Component)to, map);

        // The copy switches on only now that every reference is in place, so Awake sees a complete tree.
        if (parent == null)
        {
            var scene = SceneManager.ActiveScene;
            scene?.AddRoot(copy);
        }
        else
        {
            parent._children.Add(copy);
            copy.RefreshActive();
        }
        return copy;
    }

    public static T Instantiate<T>(T template, GameObject? parent) where T : Component
    {
        var root = Instantiate(template.gameObject, parent);
        var index = IndexOfComponent(template);
        return (T)FindCopy(template.gameObject, root, template, index);
    }

    private static int IndexOfComponent(Component c)
    {
        var list = c.gameObject.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    private static Component FindCopy(GameObject srcRoot, GameObject copyRoot, Component target, int index) =>
        TryFind(srcRoot, copyRoot, target, index) ?? throw new InvalidOperationException("component copy not found");

    /// <summary>
    /// Walks both trees in step, relying on child i of the copy being made from child i of the
    /// source. Null means the target is not in this subtree, so the caller tries the next sibling;
    /// only FindCopy turns it into an exception.
    /// </summary>
    private static Component? TryFind(GameObject src, GameObject copy, Component target, int index)
    {
        if (target.gameObject == src) return copy.Components[index];
        for (int i = 0; i < src.ChildCount; i++)
        {
            var found = TryFind(src.GetChild(i), copy.GetChild(i), target, index);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map, bool isRoot)
    {
        var copy = GameObject.CreateTemplate(src.Name);
        map[src] = copy;
        map[src.Rect] = copy.Rect;
        copy.Rect.CopyFrom(src.Rect);
        if (!src.ActiveSelf) copy.SetActive(false);
        if (!isRoot)
        {
            copy._parent = parent;
            parent!._children.Add(copy);
        }
        else
        {
            // The root knows its parent here, but the parent does not list it until Instantiate
            // has finished rewiring.
            copy._parent = parent;
            copy._scene = parent?._scene;
        }
        foreach (var c in src.Components)
        {
            if (c._destroyed) continue;
            // The shallow copy runs no constructor and carries over the source's owner and
            // lifecycle flags, so these are reset below; otherwise a copy of a running component
            // would count as already awoken and started. The enabled setting is kept.
            var cc = (Component)MemberwiseCopy(c);
            cc._gameObject = copy;
            cc._awoken = false;
            cc._started = false;
            cc._enabledActive = false;
            cc._destroyed = false;
            cc._inUpdateList = false;
            cc._listed = false;
            map[c] = cc;
            copy.AttachDetached(cc);
        }
        foreach (var child in src.Children) CopyTree(child, copy, map, isRoot: false);
        if (isRoot) SetScene(copy, parent?._scene);
        return copy;
    }

    private static void SetScene(GameObject go, Scene? scene)
    {
        go._scene = scene;
        foreach (var c in go._children) SetScene(c, scene);
    }

    private static readonly MethodInfo _memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object MemberwiseCopy(object o) => _memberwise.Invoke(o, null)!;

    // A component type's fields to copy, and which of them start fresh: worked out once a type, as asking each
    // field for its attribute on every copy costs more than the copy.
    private readonly record struct CopiedField(FieldInfo Field, bool Fresh);

    /// <summary>
    /// Stops before Component, so Rewire cannot write the source's lifecycle flags back over the
    /// reset ones. Each level is asked separately because GetFields leaves out the private fields
    /// of base types. Readonly value fields are skipped, as the shallow copy already holds them.
    /// </summary>
    private static CopiedField[] FieldsOf(Type t) => _fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!(f.IsInitOnly && f.FieldType.IsValueType)) list.Add(f);
        var fields = new CopiedField[list.Count];
        for (int i = 0; i < fields.Length; i++) fields[i] = new CopiedField(list[i], list[i].IsDefined(typeof(FreshOnCopyAttribute)));
        return fields;
    });

    private static void Rewire(Component src, Component copy, Dictionary<object, object> map)
    {
        foreach (var (f, fresh) in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            // Null is already in the copy, and this also leaves a null fresh field null rather
            // than creating an instance for it.
            if (value == null) continue;
            if (fresh)
            {
                // Creates the declared field type, not the value's runtime type, so a fresh field
                // needs a concrete type that can be created without arguments.
                f.SetValue(copy, Activator.CreateInstance(f.FieldType));
                continue;
            }
            f.SetValue(copy, CopyValue(value, map));
        }
    }

    /// <summary>
    /// Collections are not entered in the map, so two fields sharing one list end up with two
    /// separate lists. Types without a case, such as dictionaries and classes derived from List,
    /// stay shared with the source.
    /// </summary>
    private static object? CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case GameObject or Component or UI.RectTransform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        var e = array.GetValue(i);
                        copy.SetValue(e == null ? null : CopyElement(e, map), i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var e in list) copy.Add(e == null ? null : CopyElement(e, map));
                    return copy;
                }
            default:
                return value;
        }
    }

    /// <summary>
    /// Goes one level deep: a list holding a child of the tree, an asset and null becomes a new
    /// list with the child's copy, the same asset and null, while an array inside a list stays
    /// shared.
    /// </summary>
    private static object CopyElement(object e, Dictionary<object, object> map) =>
        e is GameObject or Component or UI.RectTransform ? (map.TryGetValue(e, out var m) ? m : e) : e;
}
