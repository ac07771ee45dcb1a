using System.Collections.Concurrent;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// Skeletons and pictures of the current run's content folder by id, loaded once and shared. The game scene's background load
/// warms it, so the main thread only looks things up.
/// </summary>
public static class ContentAssets
{
    // Process-wide, but keyed by the content folder: what a folder's files hold is loaded once and never changed,
    // so runs on the same folder share it and a run on another folder never sees it.
    private static readonly ConcurrentDictionary<string, Loaded> _byFolder = new(StringComparer.Ordinal);

    private sealed class Loaded
    {
        public readonly ConcurrentDictionary<string, SkeletonData?> Skeletons = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    }

    private static Loaded Of(string dir) => _byFolder.GetOrAdd(dir, static _ => new Loaded());

    /// <summary>The current run's content folder.</summary>
    public static string ContentDir
    {
        get => Boot.Services.GameServices.Current.Content.ContentDir;
        set => Boot.Services.GameServices.Current.Content.ContentDir = value;
    }

    public static SkeletonData? Skeleton(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        string folder = ContentDir;
        return Of(folder).Skeletons.GetOrAdd(id, static (key, dir) => Load(dir, key, static (d, k) => AssetFiles.LoadSkeleton(d, k)), folder);
    }

    public static Sprite? Sprite(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        string folder = ContentDir;
        return Of(folder).Sprites.GetOrAdd(id, static (key, dir) => Load(dir, key, static (d, k) => AssetFiles.LoadSprite(d, k)), folder);
    }

    /// <summary>Loads every skeleton and picture the catalogue names (in parallel), reporting 0..1.</summary>
    public static void Preload(CharacterConfigSO characters, ThumbConfigSO thumbs, ThemeConfigSO themes, IProgress<float>? progress = null)
    {
        var skeletons = characters.Characters.Select(c => c.SkeletonData)
            .Concat(themes.Themes.Select(t => t.IdleFigure))
            .Distinct().ToList();
        var sprites = characters.Characters.SelectMany(c => new[] { c.StandBySprite, c.IconActive, c.IconDisable })
            .Concat(thumbs.Thumbs.SelectMany(t => new[] { t.Icon, t.BG })).Distinct().ToList();
        int total = skeletons.Count + sprites.Count, done = 0;
        // One pool of work for both kinds, so no core waits at a barrier between skeletons and pictures.
        var work = skeletons.Select(id => (Id: id, IsSkeleton: true)).Concat(sprites.Select(id => (Id: id, IsSkeleton: false))).ToList();
        Parallel.ForEach(work, item =>
        {
            if (item.IsSkeleton) Skeleton(item.Id);
            else Sprite(item.Id);
            progress?.Report(Interlocked.Increment(ref done) / (float)total);
        });
    }

    private static T? Load<T>(string dir, string id, Func<string, string, T> load) where T : class
    {
        try { return load(dir, id); }
        catch (Exception e)
        {
            Log.Error($"Content asset '{id}' could not be loaded: {e.Message}");
            return null;
        }
    }

}
