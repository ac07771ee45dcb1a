using System.Collections.Concurrent;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// Skeletons and pictures of the content folder by id, loaded once and shared. The game scene's background load
/// warms it, so the main thread only looks things up.
/// </summary>
public static class ContentAssets
{
    private static readonly ConcurrentDictionary<string, SkeletonData?> _skeletons = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);

    public static string ContentDir { get; set; } = ContentCatalogue.DefaultContentDir;

    public static SkeletonData? Skeleton(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        return _skeletons.GetOrAdd(id, static key => Load(key, static (dir, k) => AssetFiles.LoadSkeleton(dir, k)));
    }

    public static Sprite? Sprite(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        return _sprites.GetOrAdd(id, static key => Load(key, static (dir, k) => AssetFiles.LoadSprite(dir, k)));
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

    private static T? Load<T>(string id, Func<string, string, T> load) where T : class
    {
        try { return load(ContentDir, id); }
        catch (Exception e)
        {
            Log.Error($"Content asset '{id}' could not be loaded: {e.Message}");
            return null;
        }
    }

    internal static void Clear()
    {
        _skeletons.Clear();
        _sprites.Clear();
    }
}
