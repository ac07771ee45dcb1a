namespace GrooveSquad.Engine.Core;

/// <summary>
/// Describes how a scene is made: asset work that may run off the main thread, then the objects, built on the
/// main thread.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>Loads or prepares assets; runs on a background thread for background loads. Reports 0..1.</summary>
    void LoadAssets(IProgress<float> progress);

    /// <summary>Creates the scene's objects; runs on the main thread.</summary>
    void Build(Scene scene);
}
