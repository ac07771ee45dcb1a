using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Scenes;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad;

/// <summary>
/// Finds the text fonts on the system through fontconfig: the best match of each pattern and, in fontconfig's order,
/// the fonts that draw the scripts and symbols it lacks, each with its character set.
/// </summary>
public static class SystemFonts
{
    /// <summary>Finds the title and body fonts and makes them the fonts of <paramref name="fonts"/>' run.</summary>
    public static UIFont[] Load(Game.Boot.Services.FontSet fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var title = Find("sans-serif:weight=bold") ?? Find("sans-serif");
        var body = Find("sans-serif:weight=medium") ?? Find("sans-serif");
        if (title == null) Log.Warning("No system font found through fontconfig; using the built-in font");
        var titleFont = Make("Title", title);
        var bodyFont = Make("Body", body);
        fonts.Title = titleFont;
        fonts.Body = bodyFont;
        fonts.Ads = bodyFont;
        return [titleFont, bodyFont];
    }

    private static UIFont Make(string name, List<FontFile>? chain) =>
        chain is { Count: > 0 } ? new UIFont(name, chain[0].Path, chain[0].Coverage, chain[1..]) : new UIFont(name, null);

    /// <summary>The sorted fonts fontconfig gives for <paramref name="pattern"/>, best first; null when it gives none.</summary>
    private static List<FontFile>? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--sort");
            psi.ArgumentList.Add("--format=%{file}|%{index}|%{charset}\\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            if (p.ExitCode != 0) return null;
            var chain = ParseSorted(output);
            return chain.Count > 0 ? chain : null;
        }
        catch (Exception e)
        {
            Log.Debug($"fontconfig lookup of '{pattern}' failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The font files of fontconfig's sorted listing ("file|index|charset" lines) that the renderer can read: TrueType
    /// and OpenType files, and the first face of a collection; each file once, in the listing's order.
    /// </summary>
    public static List<FontFile> ParseSorted(string listing)
    {
        ArgumentNullException.ThrowIfNull(listing);
        var chain = new List<FontFile>();
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fields = line.Split('|');
            if (fields.Length < 3) continue;
            string path = fields[0];
            bool single = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            bool collection = path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) && fields[1] == "0";
            if (!(single || collection) || !Path.IsPathFullyQualified(path) || chain.Any(f => f.Path == path) || !File.Exists(path)) continue;
            chain.Add(new FontFile(path, CodepointSet.ParseFontconfig(fields[2])));
        }
        return chain;
    }
}
