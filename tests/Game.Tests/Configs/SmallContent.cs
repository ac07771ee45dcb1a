using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Tests.Configs;

/// <summary>
/// A small content folder for the content check: the shipped catalogue, asset list and idle figures, with every
/// other skeleton a copy of the smallest shipped one of its theme and every picture a copy of the smallest picture, so a check over it is quick
/// and still sees a whole, valid catalogue. Made once per test process, in memory; each test writes its own copy
/// and damages one file in it, taking that file's shipped text first where the damage is inside it.
/// </summary>
internal static class SmallContent
{
    private static readonly Lazy<Dictionary<string, string>> _files = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string Shipped => ContentCatalogue.DefaultContentDir;

    /// <summary>Writes the small folder into <paramref name="dir"/>.</summary>
    public static void WriteTo(string dir)
    {
        foreach (var (relative, text) in _files.Value)
        {
            string path = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    /// <summary>Puts the shipped text of <paramref name="relative"/> into the copy in <paramref name="dir"/>.</summary>
    public static void UseShipped(string dir, string relative) =>
        File.Copy(Path.Combine(Shipped, relative), Path.Combine(dir, relative), overwrite: true);

    private static Dictionary<string, string> Make()
    {
        var files = Directory.GetFiles(Shipped, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Shipped, f).Replace('\\', '/'))
            .ToList();
        bool IsPicture(string f) => f.StartsWith("sprites/", StringComparison.Ordinal);
        bool IsFigure(string f) => f.StartsWith("skeletons/", StringComparison.Ordinal) && !f.StartsWith("skeletons/samples/", StringComparison.Ordinal)
            && Path.GetFileNameWithoutExtension(f) != "idle";
        string Smallest(Func<string, bool> kind) =>
            File.ReadAllText(Path.Combine(Shipped, files.Where(kind).MinBy(f => new FileInfo(Path.Combine(Shipped, f)).Length)!));
        // A figure dances over its theme's verse, so each theme's figures copy the smallest of that theme.
        string Folder(string f) => Path.GetDirectoryName(f)!;
        string picture = Smallest(IsPicture);
        var figures = files.Where(IsFigure).Select(Folder).Distinct().ToDictionary(d => d, d => Smallest(f => IsFigure(f) && Folder(f) == d));
        return files.ToDictionary(f => f, f => IsPicture(f) ? picture : IsFigure(f) ? figures[Folder(f)] : File.ReadAllText(Path.Combine(Shipped, f)));
    }
}
