using System.Collections.Concurrent;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Assets by path or id: sprites, clips, skeletons, fonts and UI templates. Scene builders register what they make;
/// the game looks things up by the same strings.
/// </summary>
public static class Assets
{
    public static void Register<T>(string path, T asset) where T : class =>
        EngineWorld.Current.Assets.GetOrAdd(typeof(T), static _ => new ConcurrentDictionary<string, object>(StringComparer.Ordinal))[path] = asset;

    public static T? Get<T>(string path) where T : class =>
        EngineWorld.Current.Assets.TryGetValue(typeof(T), out var byPath) && byPath.TryGetValue(path, out var a) ? (T)a : null;

    public static bool TryGet<T>(string path, out T asset) where T : class
    {
        asset = Get<T>(path)!;
        return asset != null;
    }

    public static T Require<T>(string path) where T : class =>
        Get<T>(path) ?? throw new AssetNotFoundException($"No {typeof(T).Name} asset at '{path}'");

    /// <summary>Registers a template made on first use: its objects are built once and then copied.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> factory) => EngineWorld.Current.TemplateFactories[path] = factory;

    public static void RegisterTemplate(string path, GameObject template) => EngineWorld.Current.Templates[path] = template;

    public static bool HasTemplate(string path) => EngineWorld.Current.Templates.ContainsKey(path) || EngineWorld.Current.TemplateFactories.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/>; throws <see cref="AssetNotFoundException"/> when there is none.</summary>
    public static GameObject LoadTemplate(string path)
    {
        var w = EngineWorld.Current;
        if (w.Templates.TryGetValue(path, out var t)) return t;
        if (w.TemplateFactories.TryGetValue(path, out var factory))
        {
            var made = factory();
            w.Templates[path] = made;
            return made;
        }
        throw new AssetNotFoundException($"No template at '{path}'");
    }

    public static void Clear()
    {
        var w = EngineWorld.Current;
        w.Assets.Clear();
        w.TemplateFactories.Clear();
        w.Templates.Clear();
    }
}
