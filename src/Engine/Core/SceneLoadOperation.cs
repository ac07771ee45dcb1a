namespace GrooveSquad.Engine.Core;

/// <summary>A background scene load. Its progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string _sceneName;
    internal readonly ISceneBuilder _builder;
    internal Task? _task;
    internal bool _assetsDone;
    internal bool _inlinePending;
    private float _progress;

    internal SceneLoadOperation(string sceneName, ISceneBuilder builder)
    {
        _sceneName = sceneName;
        _builder = builder;
    }

    public string SceneName => _sceneName;
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>0..0.9 while loading; exactly 0.9 when loaded and held back; 1 when done.</summary>
    public float Progress
    {
        get => Volatile.Read(ref _progress);
        internal set => Volatile.Write(ref _progress, value);
    }

    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal void ReportAssetProgress(float p)
    {
        var v = Math.Clamp(p, 0f, 1f) * 0.9f;
        if (v >= 0.9f) v = 0.8999f; // 0.9 means "loaded"; only completion may report it.
        if (v > Progress) Progress = v;
    }
}
