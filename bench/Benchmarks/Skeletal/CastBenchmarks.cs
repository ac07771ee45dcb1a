using System.Numerics;
using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;

namespace GrooveSquad.Benchmarks.Skeletal;

/// <summary>
/// A stage frame of seven cast characters dancing in skeleton views on the headless host: each view advances its
/// verse, poses the skeleton and writes it into the draw list, with the frame's layout around them.
/// </summary>
[MemoryDiagnoser]
public class CastBenchmarks
{
    private static readonly string[] Stage = ["blue", "hat", "robot", "sun", "tree", "ufo", "pc"];

    private HeadlessHost _host = null!;

    [Params("theme1", "theme2")]
    public string Theme { get; set; } = "theme1";

    [GlobalSetup]
    public void Setup()
    {
        string content = FindContent();
        _host = new HeadlessHost();
        SceneManager.CreateEmptyScene("bench");
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < Stage.Length; i++)
        {
            var go = new GameObject(Stage[i], canvas);
            go.Rect.Place(new Vector2(0, 0.5f), new Vector2(150 + i * 270, 0), new Vector2(260, 260));
            var view = go.AddComponent<SkeletonGraphic>();
            view.ReferenceBox = CharacterArt.ReferenceBox;
            view.SkeletonData = AssetFiles.LoadSkeleton(content, $"skeletons/{Theme}/{Stage[i]}");
            view.Initialize(overwrite: true);
            view.AnimationState!.SetAnimation(0, i % 2 == 0 ? "Sound_1" : "Sound_2", loop: true)!.TrackTime = i * 0.37;
        }
        _host.Frame(30); // buffers reach their steady size
    }

    [Benchmark(Description = "7 cast characters in skeleton views: one frame")]
    public int StageFrame()
    {
        _host.Frame();
        return Runtime.UI.DrawList.VertexCount;
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GrooveSquad.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }
}
