using System.Globalization;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// The font faces (file and rasterised size) a start drew on its first screens, one "size path" line each, kept so
/// that the next start can rasterise them ahead on worker threads.
/// </summary>
public static class FontNotes
{
    /// <summary>The faces of the lines, each once; a line without one of <paramref name="sizes"/> or a full path is skipped.</summary>
    public static IReadOnlyList<(string Path, int Size)> Parse(IEnumerable<string> lines, IReadOnlyCollection<int> sizes)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(sizes);
        var faces = new List<(string, int)>();
        foreach (var line in lines)
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space <= 0 || !int.TryParse(line.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out int size)) continue;
            string path = line[(space + 1)..];
            if (sizes.Contains(size) && Path.IsPathFullyQualified(path) && !faces.Contains((path, size))) faces.Add((path, size));
        }
        return faces;
    }

    public static string[] Format(IEnumerable<(string Path, int Size)> faces) =>
        faces.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Size} {f.Path}")).ToArray();
}
