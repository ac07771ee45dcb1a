using System.Collections.Concurrent;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Assets by path or id: sprites, clips, skeletons, fonts and UI templates. Scene builders register what they make;
/// the game looks things up by the same strings.
/// </summary>
public static class Assets
{
    // By type, then by path: maps keyed by references run the runtime's precompiled code, where one keyed by a
    // (type, path) tuple would be compiled at start-up, on the main thread.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, object>> _assets = new();
    private static readonly ConcurrentDictionary<string, Func<GameObject>> _templateFactories = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    public static void Register<T>(string path, T asset) where T : class =>
        _assets.GetOrAdd(typeof(T), static _ => new ConcurrentDictionary<string, object>(StringComparer.Ordinal))[path] = asset;

    public static T? Get<T>(string path) where T : class =>
        _assets.TryGetValue(typeof(T), out var byPath) && byPath.TryGetValue(path, out var a) ? (T)a : null;

    public static bool TryGet<T>(string path, out T asset) where T : class
    {
        asset = Get<T>(path)!;
        return asset != null;
    }

    public static T Require<T>(string path) where T : class =>
        Get<T>(path) ?? throw new AssetNotFoundException($"No {typeof(T).Name} asset at '{path}'");

    /// <summary>Registers a template made on first use: its objects are built once and then copied.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> factory) => _templateFactories[path] = factory;

    public static void RegisterTemplate(string path, GameObject template) => _templates[path] = template;

    public static bool HasTemplate(string path) => _templates.ContainsKey(path) || _templateFactories.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/>; throws <see cref="AssetNotFoundException"/> when there is none.</summary>
    public static GameObject LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        if (_templateFactories.TryGetValue(path, out var factory))
        {
            var made = factory();
            _templates[path] = made;
            return made;
        }
        throw new AssetNotFoundException($"No template at '{path}'");
    }

    public static void Clear()
    {
        _assets.Clear();
        _templateFactories.Clear();
        _templates.Clear();
    }
}
