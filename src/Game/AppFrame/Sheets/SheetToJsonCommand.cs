using System.Text;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.AppFrame.Sheets;

/// <summary>Prints the JSON that a local tab-separated sheet export turns into, for checking a sheet without code.</summary>
public static class SheetToJsonCommand
{
    private const string Name = "sheet-to-json";

    /// <summary>Writes the JSON to <paramref name="stdout"/> and returns 0; on any failure writes why to
    /// <paramref name="stderr"/> and returns 1.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (string.IsNullOrWhiteSpace(path))
        {
            stderr.WriteLine($"{Name}: no file given.");
            return 1;
        }

        string text;
        try
        {
            // Strict decoding: damaged bytes are reported instead of turning silently into replacement characters.
            text = BoundedFile.ReadAllText(path, 64 << 20, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            stderr.WriteLine($"{Name}: file not found: {path}");
            return 1;
        }
        catch (DecoderFallbackException)
        {
            stderr.WriteLine($"{Name}: {path} is not UTF-8 text.");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{Name}: cannot read {path}: {e.Message}");
            return 1;
        }

        string json;
        try
        {
            json = GoogleSheetHelper.ConvertTSVTextToJsonListObject(text, warning => stderr.WriteLine($"{Name}: {path}: warning: {warning}"));
        }
        catch (FormatException e)
        {
            stderr.WriteLine($"{Name}: {path}: {e.Message}");
            return 1;
        }
        try
        {
            // A cell ending in a lone backslash escapes its closing quote; say so rather than print broken JSON.
            using var _ = System.Text.Json.JsonDocument.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            stderr.WriteLine($"{Name}: {path}: the cells do not form readable JSON: {e.Message}");
            return 1;
        }
        stdout.WriteLine(json);
        return 0;
    }
}
