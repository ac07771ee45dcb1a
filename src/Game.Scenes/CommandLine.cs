using System.Globalization;

namespace GrooveSquad;

/// <summary>What the command line asks for. Parse errors carry the message shown to the user.</summary>
public sealed class CommandLine
{
    public bool Help { get; private set; }
    public string? DataDir { get; private set; }
    public long Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    /// <summary>The size came from --windowed, so it is kept exactly or refused, never shrunk to fit.</summary>
    public bool WindowedGiven { get; private set; }
    public bool CheckContent { get; private set; }
    public string? SheetToJson { get; private set; }
    /// <summary>Theme whose cast the gallery shows ("Theme1", "Theme2", …), or null to run the game; the gallery checks that the catalogue has it.</summary>
    public string? Gallery { get; private set; }
    public int Verse { get; private set; } = 1;
    public string? ExportSounds { get; private set; }
    /// <summary>The remote configuration address, "none", or null for the data folder's setting or the shipped document.</summary>
    public string? RemoteConfig { get; private set; }
    public bool Notifications { get; private set; }
    /// <summary>Multisampling: null lets the renderer decide (on for a GPU, off for a software renderer).</summary>
    public bool? Msaa { get; private set; }
    public string? StatsPath { get; private set; }
    /// <summary>The mix file and the WAV file of --render-mix, or null.</summary>
    public (string Mix, string Wav)? RenderMix { get; private set; }
    public int Cycles { get; private set; } = 4;

    public const string Usage = """
        Usage: GrooveSquad [options]

        Options:
          --help                 show this help and exit
          --data-dir DIR         keep settings, saves and logs in DIR
                                 (default: $XDG_DATA_HOME/groove-squad, or ~/.local/share/groove-squad)
          --frames N             quit after N frames
          --screenshot FILE      write the last frame to FILE as PNG before quitting
          --windowed WxH         open a window of W by H pixels (default 1280x720, at most 7680x4320
                                 and the size of the screen)
          --fullscreen           start in fullscreen (F11 toggles it while playing)
          --remote-config URL    fetch the remote configuration from URL (http or https); 'none' makes
                                 every fetch fail, so the game runs without ads
          --msaa on|off          force multisampled edges on or off (default: on unless the
                                 renderer is a software one)
          --stats FILE           write frame figures to FILE once a second (F3 shows them)

        Inspection:
          --check-content        validate the content catalogue and exit (0 when it is sound)
          --sheet-to-json FILE   print the JSON made from a tab-separated sheet export and exit
          --gallery THEME        show the cast of THEME (Theme1, Theme2, ...) dancing, each heard in turn
          --verse N              the verse the gallery dances: 1 (default) or 2
          --export-sounds DIR    write every game sound to DIR as a WAV file and exit
          --notifications        print this month's planned reminders (local time first) and exit
          --render-mix FILE.json OUT.wav
                                 render a mix file (as My mixes writes it) to OUT.wav without playing
                                 it, as the stage's Export does, and exit
          --cycles N             the cycles --render-mix renders: 1, 2, 4 (default) or 8
        """;

    /// <summary>
    /// The largest window <c>--windowed</c> opens (8K UHD). The window is also kept within the monitor it opens on;
    /// this bound keeps a typing slip from asking the graphics driver for gigabytes of frame buffers.
    /// </summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;
    // The smallest window every screen is laid out for (a narrow portrait window is 405 wide).
    public const int MinWidth = 400, MinHeight = 270;

    /// <summary>
    /// Why a screenshot cannot be written to <paramref name="path"/>, or null when it can: checked before the first
    /// frame, so a run of many frames does not end in a write that was bound to fail. Missing folders are made.
    /// </summary>
    public static string? ScreenshotPathProblem(string path) => OutputPathProblem(path, ".png");

    /// <summary>Why a file ending in <paramref name="extension"/> cannot be written to <paramref name="path"/>, or null when it can.</summary>
    public static string? OutputPathProblem(string path, string extension)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a file name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"is not a usable path ({e.Message})"; }
        if (!full.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return $"needs a file name ending in {extension}";
        if (Directory.Exists(full)) return "is a folder";

        // The nearest folder that exists must be a folder we can write in; anything missing below it is made later.
        var dir = Path.GetDirectoryName(full);
        while (dir != null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"'{dir}' is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir == null) return "has no folder that exists";
        try
        {
            using var probe = new FileStream(Path.Combine(dir, $".groove-squad-probe-{Environment.ProcessId}"), FileMode.CreateNew,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the folder '{dir}' ({e.Message})";
        }
        return null;
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        bool verseGiven = false, cyclesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(c.DataDir)) throw new CommandLineException("--data-dir needs a folder, not an empty name");
                    break;
                case "--frames":
                    {
                        var v = Value();
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            throw new CommandLineException($"--frames needs a positive whole number, not '{v}'");
                        c.Frames = n;
                        break;
                    }
                case "--screenshot": c.Screenshot = Value(); break;
                case "--windowed":
                    {
                        var v = Value();
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < MinWidth || h < MinHeight || w > MaxWidth || h > MaxHeight)
                            throw new CommandLineException($"--windowed needs a size such as 1280x720 (from {MinWidth}x{MinHeight} up to {MaxWidth}x{MaxHeight}), not '{v}'");
                        c.Width = w; c.Height = h; c.WindowedGiven = true;
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--check-content": c.CheckContent = true; break;
                case "--sheet-to-json": c.SheetToJson = Value(); break;
                case "--gallery":
                    {
                        var v = Value();
                        if (!Enum.TryParse<Game.Data.Character.ThemeEnum>(v, ignoreCase: true, out var theme) || theme == Game.Data.Character.ThemeEnum.none
                            || !char.IsAsciiLetter(v.FirstOrDefault()) || v.Contains(',', StringComparison.Ordinal))
                            throw new CommandLineException($"--gallery needs a theme such as Theme1 or Theme2, not '{v}'");
                        c.Gallery = theme.ToString();
                        break;
                    }
                case "--verse":
                    {
                        var v = Value();
                        c.Verse = v switch { "1" => 1, "2" => 2, _ => throw new CommandLineException($"--verse needs 1 or 2, not '{v}'") };
                        verseGiven = true;
                        break;
                    }
                case "--export-sounds": c.ExportSounds = Value(); break;
                case "--remote-config":
                    {
                        var v = Value();
                        if (!v.Equals("none", StringComparison.OrdinalIgnoreCase)
                            && !(Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
                            throw new CommandLineException($"--remote-config needs an http(s) address or 'none', not '{v}'");
                        c.RemoteConfig = v;
                        break;
                    }
                case "--notifications": c.Notifications = true; break;
                case "--msaa":
                    {
                        var v = Value();
                        c.Msaa = v switch { "on" => true, "off" => false, _ => throw new CommandLineException($"--msaa needs on or off, not '{v}'") };
                        break;
                    }
                case "--stats": c.StatsPath = Value(); break;
                case "--render-mix":
                    {
                        string mix = Value();
                        string wav = Value();
                        if (!mix.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                            throw new CommandLineException($"--render-mix needs a mix file ending in .json first, not '{mix}'");
                        if (OutputPathProblem(wav, ".wav") is { } wavProblem) throw new CommandLineException($"--render-mix '{wav}': {wavProblem}");
                        c.RenderMix = (mix, wav);
                        break;
                    }
                case "--cycles":
                    {
                        var v = Value();
                        c.Cycles = v switch { "1" => 1, "2" => 2, "4" => 4, "8" => 8, _ => throw new CommandLineException($"--cycles needs 1, 2, 4 or 8, not '{v}'") };
                        cyclesGiven = true;
                        break;
                    }
                default: throw new CommandLineException($"unknown option '{a}'");
            }
        }
        if (cyclesGiven && c.RenderMix == null)
            throw new CommandLineException("--cycles needs --render-mix FILE.json OUT.wav");
        if (verseGiven && c.Gallery == null)
            throw new CommandLineException("--verse needs --gallery THEME");
        if (c.Screenshot != null && c.Frames == 0)
            throw new CommandLineException("--screenshot needs --frames N, so the game knows which frame to keep");
        if (c.Screenshot != null && ScreenshotPathProblem(c.Screenshot) is { } problem)
            throw new CommandLineException($"--screenshot '{c.Screenshot}': {problem}");
        return c;
    }
}
