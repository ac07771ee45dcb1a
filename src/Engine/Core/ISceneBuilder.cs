namespace GrooveSquad.Engine.Core;

/// <summary>
/// Describes how a scene is made: asset work that may run off the main thread, then the objects, built on the
/// main thread.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>Loads or prepares assets; runs on a background thread for background loads. Reports 0..1.</summary>
    void LoadAssets(IProgress<float> progress);

    /// <summary>
    /// True when the assets are already at hand (loaded ahead), so that <see cref="LoadAssets"/> only takes them
    /// over: a background load then runs it at once on the calling thread and reports itself loaded at that
    /// frame's scene step, instead of waiting a frame for a worker.
    /// </summary>
    bool AssetsReady => false;

    /// <summary>Creates the scene's objects; runs on the main thread.</summary>
    void Build(Scene scene);
}
