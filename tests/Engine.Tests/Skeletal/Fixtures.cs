/*
 * Shared material for the skeletal tests: a small skeleton with four animations, a search for
 * repository files and a log capture. Tests work out their expected poses from the keys given
 * here, so a changed key, setup value or duration changes their results.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;

namespace GrooveSquad.Engine.Tests.Skeletal;

internal static class Fixtures
{
    public static readonly ShapeStyle Red = ShapeStyle.Filled(new Color(1, 0, 0));

    /// <summary>root → arm (rotate 0→90 over 1 s) and slots a, b, c; "swap" draws c first for its second half.</summary>
    public static SkeletonData Small()
    {
        var b = new SkeletonBuilder("small")
            .Bone("root")
            .Bone("arm", "root", x: 1)
            .Slot("a", "root", "box")
            .Slot("b", "arm", "box")
            .Slot("c", "arm", "box")
            .RoundRect("a", "box", Red, 1, 1, 0)
            .RoundRect("b", "box", Red, 1, 1, 0)
            .RoundRect("c", "box", Red, 1, 1, 0)
            .RoundRect("c", "big", Red, 2, 2, 0);
        b.Animation("turn").Rotate("arm").Key(0, 0).Key(1, 90);
        b.Animation("move").Translate("arm").Key(0, 0, 0).Key(2, 4, 2);
        // The duration is stated because the last key is at 1.5 s; "turn" and "move" give none and
        // end at their last keys, 1 s and 2 s.
        var swap = b.Animation("swap", duration: 2);
        swap.DrawOrder().Key(0, null).Key(1, ["c", "a", "b"]);
        swap.Attachment("c").Key(0, "box").Key(1, "big").Key(1.5f, null);
        b.Animation("still");
        return b.Build();
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the nearest match, so it
    /// works from any build output depth. Passing the root without a match throws.
    /// </summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }
}

/// <summary>Captures log lines for one test.</summary>
public sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    public LogCapture() => Log.AddSink(Sink);
    public void Dispose() => Log.RemoveSink(Sink);
}
