namespace GrooveSquad.Game.Boot.Services;

/// <summary>Where one run's content and music live, and the worker of its mix store.</summary>
public sealed class ContentState
{
    /// <summary>The content folder the pictures and skeletons are read from.</summary>
    public string ContentDir { get; set; } = Configs.ContentCatalogue.DefaultContentDir;

    /// <summary>The folder to use instead of the music folder's "Groove Squad" (null: the real one).</summary>
    public string? MusicFolderOverride { get; set; }

    /// <summary>The real music folder, once found.</summary>
    public string? MusicFolderResolved { get; set; }

    internal Mixes.MixWorker? MixWorker { get; set; }

    /// <summary>Lets the mix store go; the calls still queued get a moment to run.</summary>
    public void CloseMixStore()
    {
        var worker = MixWorker;
        MixWorker = null;
        worker?.Dispose();
    }
}
