/*
 * Drops files on the running game and checks what the player is told and what the mix library
 * keeps. Each test writes real files into the run's data folder, calls DropFiles and then lets
 * Settle drain the library's pending work. Only after that are the toasts, the message line of My
 * mixes and the stored mixes looked at. Settle must come first, because the imports are answered
 * later than the drop itself.
 */
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Files dropped onto the window: mix files imported as Import does, everything else refused by name.</summary>
public sealed class FileDropTests
{
    private const string GoodMix =
        """{"format":"groove-squad-mix","version":1,"name":"Dropped in","theme":"Theme1","solo":null,"slots":[{"slot":3,"sound":4,"muted":true}]}""";

    /// <summary>
    /// Waits for the store, then runs a frame so that the game can take in the answers, and repeats
    /// because that frame may queue new work. Ten rounds bound the loop, and the final assertion
    /// fails if work is still pending.
    /// </summary>
    private static void Settle(GameRun run)
    {
        for (int round = 0; round < 10 && MixLibrary.Pending > 0; round++)
        {
            Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)), "the mix store did not answer");
            run.Host.Frame();
        }
        Assert.Equal(0, MixLibrary.Pending);
    }

    private static List<Mix> Stored(GameRun run)
    {
        List<Mix> mixes = [];
        // The callback fills the list only when the answer arrives, so Settle must run before the
        // list is returned.
        MixLibrary.List(listing => mixes = [.. listing.Mixes]);
        Settle(run);
        return mixes;
    }

    [Fact]
    public void A_mix_file_dropped_on_home_is_kept_and_everything_else_is_refused_by_name_without_leaving_home()
    {
        using var run = new GameRun();
        // From anywhere on disk, not only the game's music folder.
        string outside = Path.Combine(run.DataFolder, "Downloads");
        Directory.CreateDirectory(outside);
        string good = Path.Combine(outside, "from a friend.json");
        File.WriteAllText(good, GoodMix);
        // The upper-case extension checks that an audio file is recognised whatever its case.
        string song = Path.Combine(outside, "song.WAV");
        File.WriteAllBytes(song, new byte[64]);
        string notes = Path.Combine(outside, "notes.txt");
        File.WriteAllText(notes, "hi");
        string strange = Path.Combine(outside, "strange.json");
        // Still well-formed JSON of the right format, with only the sound number changed to 999,
        // so the refusal has to come from checking the content.
        File.WriteAllText(strange, GoodMix.Replace("\"sound\":4", "\"sound\":999", StringComparison.Ordinal));
        string big = Path.Combine(outside, "big.json");
        // Spaces take one byte each, so the file is exactly one byte over the limit.
        File.WriteAllText(big, new string(' ', MixJson.MaxBytes + 1));

        run.Host.DropFiles(good, song, notes, outside, strange, big);
        Settle(run);

        Assert.True(run.Home.IsShowing);
        // The first three refusals are checked in drop order. Those for strange.json and big.json,
        // and the successful import, are looked for anywhere in the list, so their order is left
        // open.
        Assert.Equal(
        [
            "song.WAV is an audio file: only mix files (.json) can be imported.",
            "notes.txt is not a mix file: only mix files (.json) can be imported.",
            "Downloads is a folder: drop the mix files (.json) in it instead.",
        ], run.Toasts.Take(3));
        Assert.Contains(run.Toasts, t => t.StartsWith("strange.json was not imported: ", StringComparison.Ordinal));
        Assert.Contains(run.Toasts, t => t.StartsWith("big.json was not imported: the file is larger than", StringComparison.Ordinal));
        Assert.Contains("Imported \"Dropped in\" into My mixes.", run.Toasts);
        var kept = Assert.Single(Stored(run));
        Assert.Equal(("Dropped in", ThemeEnum.Theme1), (kept.Name, kept.Theme));
        // Spots count from one in the file, from zero in the game.
        Assert.Equal([new MixSlot(2, 4, true)], kept.Slots);

        // The same file again is the same mix: kept once.
        run.Toasts.Clear();
        run.Host.DropFiles(good);
        Settle(run);
        Assert.Equal(["\"Dropped in\" is already in My mixes, with the same sounds; from a friend.json was not imported again."], run.Toasts);
        Assert.Single(Stored(run));
    }

    [Fact]
    public void A_drop_on_my_mixes_answers_in_its_message_line_and_shows_the_new_mix_and_a_huge_drop_is_cut()
    {
        using var run = new GameRun();
        run.Home.ClickMixes();
        Settle(run);
        var screen = run.UI.GetScreen<MixesScreen>()!;
        Assert.True(screen.IsShowing);
        string file = Path.Combine(run.DataFolder, "mine.json");
        File.WriteAllText(file, GoodMix);

        run.Host.DropFiles(file);
        Settle(run);
        Assert.Equal("Imported \"Dropped in\".", screen.Message);
        Assert.Equal(["Dropped in"], screen.Mixes.Select(m => m.Name));

        run.Toasts.Clear();
        // These clips are never created on disk. Each name within the limit gives one toast, and
        // the three left over share one more, which comes last: MaxPerDrop + 1 in all.
        run.Host.DropFiles([.. Enumerable.Range(0, FileDrops.MaxPerDrop + 3).Select(i => Path.Combine(run.DataFolder, $"clip{i}.mp3"))]);
        Settle(run);
        Assert.Equal(FileDrops.MaxPerDrop + 1, run.Toasts.Count);
        Assert.Equal($"Only {FileDrops.MaxPerDrop} files are taken from one drop; drop the other 3 again.", run.Toasts[^1]);
    }
}
