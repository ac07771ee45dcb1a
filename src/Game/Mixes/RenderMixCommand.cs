/*
 * Turns a saved mix into a WAV file in one pass, with no state kept between runs. Run loads the
 * content catalogue and the mix, checks the mix against the catalogue, bakes the sounds, pairs
 * each audible sound with its two verse clips, and streams the result into the output file. The
 * order matters: the checks need the catalogue, the voices need the baked clips, and the output is
 * opened last, so a mix that is turned down leaves an existing output file untouched.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Stage;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// <c>--render-mix FILE.json OUT.wav</c>: renders a mix file as the stage's Export does (the same renderer, the same
/// sounds, whole cycles) without opening a window. Every sound of the file is rendered; locks are the player's
/// matter, not the file's.
/// </summary>
public static class RenderMixCommand
{
    /// <summary>
    /// Returns 0 once the file is complete and 1 after a failure reported on stderr. A missing
    /// bonus clip also writes to stderr but still ends in 0.
    /// </summary>
    public static int Run(string mixFile, string output, int cycles, string contentDir, string? cacheDir, TextWriter stdout, TextWriter stderr)
    {
        Mix mix;
        ContentCatalogue catalogue;
        try
        {
            catalogue = ContentCatalogue.Load(contentDir);
            mix = MixJson.ReadFile(mixFile);
        }
        catch (MixFileException e)
        {
            stderr.WriteLine($"GrooveSquad: '{mixFile}' is not a mix file that can be rendered: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            stderr.WriteLine($"GrooveSquad: the game's content cannot be read: {e.Message}");
            return 1;
        }
        // A null problem means the mix passed; any other value is the reason printed to the user.
        if (mix.Problem(catalogue.CharacterConfig) is { } problem)
        {
            stderr.WriteLine($"GrooveSquad: '{mixFile}' cannot be rendered: {problem}");
            return 1;
        }
        // The theme's entry supplies the cycle time that sets the length of the render, so a theme
        // without one ends the run.
        var thumb = catalogue.ThumbConfig.GetAllData().Find(t => t.Theme == mix.Theme);
        if (thumb == null)
        {
            stderr.WriteLine($"GrooveSquad: '{mixFile}' cannot be rendered: the theme {mix.Theme} has no place in this version of the game");
            return 1;
        }

        IReadOnlyDictionary<string, AudioClip> clips;
        try
        {
            var book = SoundRecipeBook.Load(contentDir);
            // The recipe book's own spelling of the theme is kept, matched without regard to case.
            // When no theme matches, theme is null and the whole book is baked instead of one
            // theme.
            string? theme = book.Themes.FirstOrDefault(t => string.Equals(t, mix.Theme.ToString(), StringComparison.OrdinalIgnoreCase));
            clips = theme != null ? SoundBaker.BakeTheme(book, theme, cacheDir) : SoundBaker.BakeAll(book, cacheDir, null);
        }
        catch (Exception e) when (e is SoundRecipeException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"GrooveSquad: the game's sounds cannot be made: {e.Message}");
            return 1;
        }
        var voices = new List<MixVoice>();
        foreach (var s in mix.WithConsistentSolo().Audible)
        {
            var data = catalogue.CharacterConfig.GetData(s.Sound)!;
            var v1 = Find(clips, data.verse1Sound);
            var v2 = Find(clips, data.verse2Sound);
            // Both verses are required, because a voice carries the pair. Slots count from 0, so
            // slot 0 is reported as slot 1.
            if (v1 == null || v2 == null)
            {
                stderr.WriteLine($"GrooveSquad: the sound '{data.Name}' (slot {s.Slot + 1}) has no clips in this version of the game");
                return 1;
            }
            voices.Add(new MixVoice(v1, v2, StagePan.OfSlot(s.Slot)));
        }
        // The combo its sounds form plays its bonus in the file as it would on the stage.
        MixBonus? bonus = null;
        var heard = mix.WithConsistentSolo().Audible.Select(s => s.Sound).ToArray();
        // The limit is two verses per cycle, so 4 cycles pass 8. No combo, or one with an empty
        // bonus name, leaves bonus null without a warning.
        if (Stage.Combos.ComboTracker.FirstBonus(catalogue.ComboConfig.Of(mix.Theme), heard, 2 * cycles) is ({ Bonus.Length: > 0 } combo, int first))
        {
            if (Find(clips, combo.Bonus) is { } layer) bonus = new MixBonus(layer, first);
            else stderr.WriteLine($"GrooveSquad: the bonus layer '{combo.Bonus}' of the combo \"{combo.Name}\" has no clip; the render goes without it");
        }

        // Started after the baking, so the reported time covers only opening, rendering and
        // completing the file.
        var clock = Stopwatch.StartNew();
        DitheredWavFile file;
        try
        {
            file = new DitheredWavFile(Path.GetFullPath(output), overwrite: true);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"GrooveSquad: cannot write '{output}': {RecordingJob.Describe(e)}");
            return 1;
        }
        try
        {
            MixRenderer.Render(voices, thumb.CycleTime, cycles, file, bonus: bonus);
            string written = file.Complete();
            // The cast keeps the fraction: 3 frames at a rate of 2 would give 1.5, not 1.
            double seconds = MixRenderer.FramesOf(thumb.CycleTime, cycles) / (double)AudioMixer.SampleRate;
            stdout.WriteLine($"Wrote {written}: {cycles} cycles of \"{mix.Name}\" ({mix.Theme}), {seconds:0.0} s of sound in {clock.Elapsed.TotalSeconds:0.00} s");
            Log.Info($"Mix file '{mixFile}' rendered to {written}");
            return 0;
        }
        catch (IOException e)
        {
            // Drops the unfinished output before the failure is reported, which is what lets the
            // message say nothing was kept.
            file.Abort();
            stderr.WriteLine($"GrooveSquad: cannot write '{output}': {RecordingJob.Describe(e)}; nothing was kept");
            return 1;
        }
    }

    private static AudioClip? Find(IReadOnlyDictionary<string, AudioClip> clips, string name)
    {
        // Compares every key in turn because a lookup by key would follow the dictionary's own
        // comparer, which may heed case. The first match wins, and no match gives null.
        foreach (var (key, clip) in clips)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return clip;
        return null;
    }
}
