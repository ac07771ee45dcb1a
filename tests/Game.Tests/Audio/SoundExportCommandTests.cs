using GrooveSquad.Game.Tests.App;
using GrooveSquad.Game.Tests.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio;

/// <summary>The sound export of the command line, run as the program.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class SoundExportCommandTests
{
    [Fact]
    public void Export_sounds_from_the_command_line_writes_the_same_files_every_run()
    {
        using var cache = new TempFolder();
        using var first = new TempFolder();
        using var second = new TempFolder();
        // The run's bake, less one clip and the music: the first export bakes those two into the cache and reads
        // the rest, the second reads everything; a full cold bake is SharedBake's and the cache tests' to check.
        string sounds = Path.Combine(cache.Path, "groove-squad", "sounds");
        Directory.CreateDirectory(sounds);
        // Only the shipped clips: tests of a fixture theme bake theirs into the same folder.
        foreach (var file in Directory.GetFiles(SharedBake.Instance.CacheDir, "*.gsnd"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name is not ("bgm" or "Green") && SharedBake.Instance.Clips.ContainsKey(name)) File.Copy(file, Path.Combine(sounds, Path.GetFileName(file)));
        }
        Assert.Equal(119, Directory.GetFiles(sounds).Length);
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache.Path };
        var baking = GameProcess.Run(env, "--export-sounds", first.Path);   // bakes the two missing ones
        Assert.True(baking.Code == 0, baking.Err);
        var reading = GameProcess.Run(env, "--export-sounds", second.Path); // reads the cache
        Assert.True(reading.Code == 0, reading.Err);

        var names = Directory.GetFiles(first.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(121, names.Count);
        Assert.Contains("click.wav", names);
        Assert.Contains("R_yellow2.wav", names);
        Assert.Equal(names, Directory.GetFiles(second.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(first.Path, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second.Path, name!))), $"{name} differs");
        Assert.Equal(121, Directory.GetFiles(sounds, "*.gsnd").Length);
        Assert.True(File.ReadAllBytes(Path.Combine(sounds, "bgm.gsnd")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(SharedBake.Instance.CacheDir, "bgm.gsnd"))),
            "the music baked by the export differs from the run's bake");
        Assert.Contains($"Wrote 121 sounds to {second.Path}", reading.Out);
    }

    [Fact]
    public void Export_sounds_without_a_folder_is_a_usage_error()
    {
        var r = GameProcess.Run(new Dictionary<string, string?>(), "--export-sounds");
        Assert.Equal(2, r.Code);
        Assert.Contains("--export-sounds needs a value", r.Err);
    }
}
