/*
 * Checks how the user's music folder is found, how the game's folder in it is made, how names are
 * cleaned and which part files are removed. The first three tests are theories fed by rows of
 * input and expected result, and the last fills a folder and looks at what is left. Each case gets
 * a fresh instance of the class, with a temporary folder and a memory log sink of its own. Dispose
 * takes both away again, so no case sees the files or log lines of another.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Mixes;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>The music folder as user-dirs.dirs names it, the folder made, names cleaned, and part files left by a crash.</summary>
public sealed class MusicFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-music-").FullName;
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The sink is registered with the static Log, which outlives this instance, so Dispose has to
    /// take it out again or it would go on collecting lines from later tests.
    /// </summary>
    public MusicFolderTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A row holds the file's text, the path expected and a fragment of the complaint. A null path
    /// with no complaint means the setting is absent or names the home folder itself; a null path
    /// with a complaint means the line was refused. When the key stands twice the last one wins, so
    /// Old then New gives /home/p/New.
    /// </summary>
    public static TheoryData<string, string?, string?> UserDirs => new()
    {
        { "XDG_MUSIC_DIR=\"$HOME/Music\"", "/home/p/Music", null },
        { "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"/srv/My  Songs\"\n", "/srv/My  Songs", null },
        { "XDG_MUSIC_DIR=\"$HOME/a \\\"quoted\\\" name\"", "/home/p/a \"quoted\" name", null },
        { "XDG_MUSIC_DIR=\"$HOME/Old\"\nXDG_MUSIC_DIR=\"$HOME/New\"", "/home/p/New", null },
        { "XDG_MUSIC_DIR=\"$HOME\"", null, null },
        { "XDG_MUSIC_DIR=\"$HOME/\"", null, null },
        { "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", null, null },
        { "XDG_MUSIC_DIR=\"$(touch pwned)\"", null, "neither \"$HOME/…\" nor an absolute path" },
        { "XDG_MUSIC_DIR=\"$HOME/$(touch pwned)\"", null, "holds shell syntax" },
        { "XDG_MUSIC_DIR=\"/music/`touch pwned`\"", null, "holds shell syntax" },
        { "XDG_MUSIC_DIR=\"$HOME/Music\"; touch pwned", null, "is not a double-quoted path" },
        { "XDG_MUSIC_DIR=$HOME/Music", null, "is not a double-quoted path" },
        { "XDG_MUSIC_DIR=\"Music\"", null, "neither \"$HOME/…\" nor an absolute path" },
    };

    [Theory]
    [MemberData(nameof(UserDirs))]
    public void The_music_folder_is_read_from_user_dirs_as_data_never_run(string text, string? expected, string? problem)
    {
        // If a row's text were run by a shell, its touch would by default make the file in the
        // current directory, so that is where it is looked for.
        string cwd = Directory.GetCurrentDirectory();
        Assert.Equal(expected, MusicFolder.UserDir(text, "MUSIC", "/home/p", out string? why));
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
        Assert.False(File.Exists(Path.Combine(cwd, "pwned")));
    }

    [Theory]
    [InlineData("Music", "is a file, not a folder")]
    [InlineData("Music/Groove Squad", "is a file, not a folder")]
    public void A_file_where_the_folder_should_be_is_named_as_such(string file, string message)
    {
        string music = Path.Combine(_folder, "Music");
        // For "Music" the parent itself has to be the file, so no folder may be made there; in the
        // other case the parent must exist before a file can be written into it.
        if (file != "Music") Directory.CreateDirectory(music);
        File.WriteAllText(Path.Combine(_folder, file), "");

        var e = Assert.Throws<IOException>(() => MusicFolder.Create(Path.Combine(music, "Groove Squad")));

        // The message names the path that is in the way, not the one asked for: with a file at
        // Music, creating Music/Groove Squad complains about Music.
        Assert.Equal($"'{Path.Combine(_folder, file)}' {message}", e.Message);
    }

    /// <summary>
    /// Line breaks and tabs turn into a single space, while direction marks and zero-width
    /// characters vanish without one. The emoji takes two UTF-16 units, so after MaxNameLength - 1
    /// letters only half of it would fit, and it is dropped whole.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "two\nlines\r\nhere", "two lines here" },
        { "evil\u202Ewav.json", "evilwav.json" },
        { "zero\u200Bwidth\u2066isolate\u2069\uFEFF", "zerowidthisolate" },
        { "line\u2028para\u2029end\t", "line para end" },
        { "  padded  ", "padded" },
        { new string('x', 1_000_000), new string('x', Mix.MaxNameLength) },
        { new string('x', Mix.MaxNameLength - 1) + "😀", new string('x', Mix.MaxNameLength - 1) },
        { "\u202E\n\u0000", "" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Names_lose_line_breaks_controls_and_format_characters_and_keep_to_their_length(string name, string clean)
    {
        Assert.Equal(clean, Mix.CleanName(name));
        string file = MusicFolder.SafeFileName(name);
        Assert.DoesNotContain(file, c => Mix.IsHiddenChar(c));
        Assert.True(file.Length <= 80);
        Assert.DoesNotContain(MusicFolder.DisplayName("/x/" + name + ".json"), c => Mix.IsHiddenChar(c));
    }

    [Fact]
    public void Part_files_of_the_games_own_names_are_removed_at_start_and_nothing_else()
    {
        // Each of these has a theme, a full time stamp and a sound extension before .part. Each
        // name in the next list breaks that pattern in one way, such as a missing stamp or no
        // .part at the end.
        string[] own = ["Theme1 2026-03-01 10-20-30.wav.part", "Theme3 2026-03-01 10-20-30 4 cycles.opus.part", "Theme4 2026-03-01 10-20-30 (2).wav.part", "Theme2 2026-12-31 23-59-59 8 cycles.wav.part"];
        string[] others = ["My song.wav.part", "My song.opus.part", "Theme1 2026-03-01 10-20-30.wav", "notes.json.part", "Theme1 yesterday.wav.part"];
        foreach (string name in own.Concat(others)) File.WriteAllBytes(Path.Combine(_folder, name), new byte[1000]);
        // A recording under way in another game: its writer holds the file.
        using var live = new DitheredWavFile(Path.Combine(_folder, "Theme3 2026-03-01 10-20-31.wav"));
        // This folder bears a matching name, yet the count below allows for the four files only.
        Directory.CreateDirectory(Path.Combine(_folder, "Theme1 2026-03-01 10-20-32.wav.part"));

        Assert.Equal(own.Length, MusicFolder.RemoveStaleParts(_folder));

        Assert.All(own, name => Assert.False(File.Exists(Path.Combine(_folder, name))));
        Assert.All(others, name => Assert.True(File.Exists(Path.Combine(_folder, name))));
        Assert.True(File.Exists(live.PartPath));
        Assert.True(_log.ContainsPart(LogLevel.Info, $"Removed '{Path.Combine(_folder, own[0])}'"));
        // The file still held by its writer matches the pattern too; it stays on disk and is
        // reported as a warning rather than counted.
        Assert.True(_log.ContainsPart(LogLevel.Warning, $"'{live.PartPath}' was not removed"));
    }
}
