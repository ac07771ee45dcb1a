/*
 * Plays the mix screens through a running game: saving from the stage, then listing, opening,
 * renaming, deleting, writing and importing in "My mixes". Store work goes through MixLibrary,
 * which answers later through callbacks, so a test asks, calls Settle to let the worker finish and
 * the frames deliver the answers, and then looks at the screen. Keys and text go in through Input,
 * followed by a frame. Some tests open their own SQLite connection on the same file, to lock it or
 * to plant a row the game would not write.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Saving from the stage, and "My mixes": the list, opening a mix exactly as saved, renaming, deleting, importing.</summary>
public sealed class MixesScreenTests
{
    private static StageMixControls Controls(GameRun run) => run.Stage.GetComponent<StageMixControls>()!;
    private static MixesScreen Screen(GameRun run) => run.UI.GetScreen<MixesScreen>()!;

    /// <summary>Lets the store's worker answer everything asked so far, and the answers (and what they ask) arrive.</summary>
    private static void Settle(GameRun run)
    {
        // An answer can ask for more, such as a reload of the list after a delete, so one round
        // may not be enough. Each round waits for the worker and then runs a frame, in which the
        // answers are delivered. The limit of ten keeps a chain of requests without end from
        // hanging the test.
        for (int round = 0; round < 10 && MixLibrary.Pending > 0; round++)
        {
            Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)), "the mix store did not answer");
            run.Host.Frame();
        }
        // Reached with work still pending if ten rounds did not suffice, and then the test fails
        // here.
        Assert.Equal(0, MixLibrary.Pending);
    }

    private static void Seed(GameRun run, Mix mix)
    {
        // The check sits in the callback, which runs when the answer is delivered, so a failed
        // save shows up during Settle.
        MixLibrary.Save(mix, result => Assert.True(result.Kept, result.Error));
        Settle(run);
    }

    private static void Type(GameRun run, string text)
    {
        // Goes by runes, not chars, so an emoji made of two UTF-16 units is sent as one character.
        // The whole text goes in before a single frame.
        foreach (var rune in text.EnumerateRunes()) Input.TypeChar(rune.Value);
        run.Host.Frame();
    }

    /// <summary>
    /// Runs a frame for each key, so presses do not pile up. As the method shares its name with the
    /// Key enum, callers in this class have to write Engine.Core.Key for the enum's values.
    /// </summary>
    private static void Key(GameRun run, Key key, bool shift = false)
    {
        Input.PressKey(key, shift);
        run.Host.Frame();
    }

    /// <summary>Saves the stage as it stands under <paramref name="name"/>, typed into the save popup over the offered name.</summary>
    private static void SaveAs(GameRun run, string name)
    {
        Controls(run).ClickSave();
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        run.Host.Run(0.5);
        Assert.StartsWith("Theme1 ", popup.Value);
        // One Backspace takes one character, and the offered name is no longer than the limit, so
        // five more than the limit clear it for certain. The extra presses on an empty field must
        // do no harm.
        for (int i = 0; i < Mix.MaxNameLength + 5; i++) Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("", popup.Value);
        Type(run, name);
        Key(run, Engine.Core.Key.Enter);
        // The popup closes on Enter without waiting for the store. The save itself may still be
        // pending, so callers settle afterwards.
        Assert.False(popup.IsShowing);
    }

    private static void OpenMixes(GameRun run)
    {
        // The click just asks for the list; the mixes are there once Settle has returned.
        run.Home.ClickMixes();
        Settle(run);
    }

    [Fact]
    public void A_saved_mix_opens_from_home_exactly_as_saved()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Tap(2);
        // Leaves a gap in the row, so the test would notice if opening placed the sounds side by
        // side again.
        run.Stage.MoveCharacter(2, 5);
        run.Slots[1].ClickMute();
        run.Slots[0].ClickSolo();
        run.Slots[0].ClickMute();
        // Taken before the name is typed, as the state the opened mix is compared with.
        var saved = run.Stage.CurrentMix();
        SaveAs(run, "Sunday");
        Settle(run);
        Assert.Contains("Saved as \"Sunday\"", Controls(run).LastNotice);
        // Clears the stage, so that what is found on it later can only have come from the saved
        // mix.
        run.Stage.RemoveAllMidi();
        run.Host.Run(2);

        run.Stage.OnHide();
        run.Home.OnShow();
        OpenMixes(run);
        var screen = Screen(run);
        Assert.True(screen.IsShowing);
        Assert.Equal("Sunday", Assert.Single(screen.Mixes).Name);
        screen.ClickOpen(0);

        Assert.True(run.Stage.IsShowing);
        Assert.False(screen.IsShowing);
        var opened = run.Stage.CurrentMix();
        Assert.Equal(saved.Slots, opened.Slots);
        Assert.Equal(saved.SoloIndex, opened.SoloIndex);
        // Slot 0 was soloed first and muted after that, so it has to come back showing the mute
        // and not the solo.
        Assert.True(run.Slots[0]._goSoloActive!.ActiveSelf == false && run.Slots[0].IsMutedShown);
        Assert.True(run.Slots[1].IsMutedShown);
        Assert.True(run.Stage.IsPlaying);
        // The palette knows the three are on the stage.
        Assert.Equal(3, run.Stage._soundUIItemList.Count(i => i.IsUsing));
    }

    [Fact]
    public void A_sound_still_locked_is_left_locked_in_the_palette_not_placed()
    {
        using var run = new GameRun();
        var mix = new Mix
        {
            Name = "With a robot",
            Theme = ThemeEnum.Theme1,
            Slots = [new MixSlot(0, 0, false), new MixSlot(3, 13, false)],
        };
        // The mix is saved with its locked sound in it; the lock is looked at when the mix is
        // opened.
        Seed(run, mix);
        OpenMixes(run);
        Screen(run).ClickOpen(0);

        // One entry for each of the seven slots, with -1 for an empty one. Sound 0 stands in slot
        // 0, and slot 3, meant for the locked sound 13, stays empty.
        Assert.Equal([0, -1, -1, -1, -1, -1, -1], run.Stand());
        Assert.Contains("still locked", Controls(run).LastNotice);
        var robot = run.Stage._soundUIItemList.First(i => i.Index == 13);
        // The palette still offers the unlock button, so opening a mix is no way round unlocking.
        Assert.True(robot._btnUnlock!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Mixes_are_renamed_and_deleted_from_the_list_and_a_delete_needs_a_second_press()
    {
        using var run = new GameRun();
        Seed(run, new Mix { Name = "Old", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] });
        Seed(run, new Mix { Name = "Night", Theme = ThemeEnum.Theme2, Slots = [new MixSlot(0, 19, false)] });
        OpenMixes(run);
        var screen = Screen(run);
        // "Night" was saved last and so has row 0; "Old" has row 1, which the rename below uses.
        Assert.Equal(["Night", "Old"], screen.Mixes.Select(m => m.Name));

        screen.ClickRename(1);
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        run.Host.Run(0.5);
        Assert.Equal("Old", popup.Value);
        // Puts the caret behind "Old", so that typing "er" makes "Older".
        Key(run, Engine.Core.Key.End);
        Type(run, "er");
        popup.ClickConfirm();
        Settle(run);
        // The renamed mix keeps its place, as a rename does not count as a new save.
        Assert.Equal(["Night", "Older"], screen.Mixes.Select(m => m.Name));

        // The first press deletes nothing, and both mixes are still listed after the store has
        // settled. The second press on the same row removes it.
        screen.ClickDelete(0);
        Settle(run);
        Assert.Equal(2, screen.Mixes.Count);
        screen.ClickDelete(0);
        Settle(run);
        Assert.Equal(["Older"], screen.Mixes.Select(m => m.Name));
        Assert.Contains("deleted", screen.Message);
    }

    [Fact]
    public void A_mix_written_to_a_file_imports_again_and_a_file_of_unknown_sounds_is_refused_with_a_message()
    {
        using var run = new GameRun();
        Seed(run, new Mix { Name = "Out and in", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(2, 4, true)] });
        OpenMixes(run);
        var screen = Screen(run);
        screen.ClickFile(0);
        string file = Path.Combine(run.MusicFolder, "Out and in.json");
        Assert.True(File.Exists(file));
        // Well-formed, but sound 4 belongs to Theme1 while the file names Theme2. It is turned
        // down by the check against the catalogue, not by the JSON reader.
        File.WriteAllText(Path.Combine(run.MusicFolder, "strange.json"),
            """{"format":"groove-squad-mix","version":1,"name":"Strange","theme":"Theme2","solo":null,"slots":[{"slot":1,"sound":4,"muted":false}]}""");

        screen.ClickImport();
        Assert.True(screen.IsImporting);
        Assert.Equal(2, screen.Files.Count);
        // False comes back at once, without a Settle, since the file is judged before the store is
        // asked.
        Assert.False(screen.Import(Path.Combine(run.MusicFolder, "strange.json")));
        Assert.Contains("strange.json was not imported", screen.Message);
        Assert.Contains("belongs to Theme1, not to Theme2", screen.Message);

        // Renamed since it was written, so the file is no copy of a mix the list holds.
        long id = -1;
        // The callback fills in id during Settle, so the rename has to wait until after it.
        MixLibrary.List(listing => id = listing.Mixes[0].Id);
        Settle(run);
        MixLibrary.Rename(id, "Renamed since", result => Assert.True(result.Kept, result.Error));
        Settle(run);
        Assert.True(screen.Import(file));
        Settle(run);
        Assert.Contains("Imported \"Out and in\"", screen.Message);
        Assert.False(screen.IsImporting);
        Assert.Equal(2, screen.Mixes.Count);
        // The imported mix is the newest and heads the list, with slot, sound and mute as they
        // were written.
        Assert.Equal([new MixSlot(2, 4, true)], screen.Mixes[0].Slots);
    }

    /// <summary>Another program's connection holding <paramref name="how"/> on the game's mixes.db until disposed.</summary>
    private static SqliteConnection Hold(GameRun run, string how, string journal = "WAL")
    {
        var other = new SqliteConnection($"Data Source={Path.Combine(run.DataFolder, MixStore.FileName)};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = $"PRAGMA journal_mode={journal}; {how};";
        command.ExecuteNonQuery();
        return other;
    }

    [Fact]
    public void A_store_held_by_another_program_stops_no_frame_and_a_save_it_blocks_is_reported_plainly()
    {
        using var run = new GameRun();
        Seed(run, new Mix { Name = "Before", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] });
        run.EnterStage(0);
        run.Tap(0);
        using (Hold(run, "BEGIN EXCLUSIVE"))
        {
            // SaveAs runs many frames and returns although the file is locked, which shows that
            // the frame does not wait for the store.
            SaveAs(run, "Blocked");
            // The frame that confirmed the name is over while the store still waits for the other program.
            Assert.True(MixLibrary.Pending > 0, "the save was made on the frame");
            Assert.Equal("Saving \"Blocked\"…", Controls(run).LastNotice);
            // Waits until the store gives up on the lock, which has to happen within the 30
            // seconds Settle allows.
            Settle(run);
            Assert.Equal(MixStore.BusyMessage, Controls(run).LastNotice);
            Assert.True(run.Log.ContainsPart(LogLevel.Error, "saving \"Blocked\" was given up"));
        }

        // Once it lets go, the next save is kept and nothing was kept twice.
        SaveAs(run, "After");
        Settle(run);
        Assert.Equal("Saved as \"After\" in My mixes.", Controls(run).LastNotice);
        run.Stage.OnHide();
        run.Home.OnShow();
        OpenMixes(run);
        // "Blocked" is missing: a save that was given up is not made later, once the file is free.
        Assert.Equal(["After", "Before"], Screen(run).Mixes.Select(m => m.Name));
    }

    [Fact]
    public void My_mixes_loads_off_the_frame_and_says_so_while_a_program_holds_the_store_against_reading()
    {
        using var run = new GameRun();
        Seed(run, new Mix { Name = "Kept", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] });
        var screen = Screen(run);
        // A rollback journal and an exclusive lock keep readers out too; the journal changes once the game lets go.
        MixLibrary.Reset();
        using (var other = Hold(run, "BEGIN EXCLUSIVE", journal: "DELETE"))
        {
            run.Home.ClickMixes();
            // A single frame and no Settle, to catch the screen while the list is still being
            // read.
            run.Host.Frame();
            Assert.True(screen.IsShowing);
            Assert.True(screen.IsLoading);
            Assert.Equal("Loading your mixes…", screen._txtEmpty!.Value);
            Settle(run);
            Assert.False(screen.IsLoading);
            // The list is empty because it could not be read, so the message has to say so, or the
            // player would think the mixes were lost.
            Assert.Empty(screen.Mixes);
            Assert.Equal(MixLibrary.BusyListMessage, screen.Message);
            // Ends the transaction and with it the lock, so the reload below can read the file.
            using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }
        screen.Reload();
        Settle(run);
        Assert.Equal(["Kept"], screen.Mixes.Select(m => m.Name));
    }

    [Fact]
    public void A_store_that_had_to_be_kept_aside_is_named_in_my_mixes_not_shown_as_a_bare_empty_list()
    {
        using var run = new GameRun();
        // Put in place before the test first asks for the mixes, so the store meets the bad file
        // when it opens.
        File.WriteAllText(Path.Combine(run.DataFolder, MixStore.FileName), "not a database at all, but long enough to be read as one");
        OpenMixes(run);

        var screen = Screen(run);
        Assert.Empty(screen.Mixes);
        Assert.Contains("could not be read, so the file was kept aside as mixes.db.corrupt-", screen.Message);
        Assert.Single(Directory.GetFiles(run.DataFolder, MixStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void The_same_file_imported_twice_is_kept_once_with_a_message_and_hostile_names_show_on_one_line()
    {
        using var run = new GameRun();
        Seed(run, new Mix { Name = "Twice", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(1, 4, false)] });
        using (var c = new SqliteConnection($"Data Source={Path.Combine(run.DataFolder, MixStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Copies the seeded row under another name, one millisecond older, so it is listed
            // second. The name goes straight into the table, past the checks a save makes.
            cmd.CommandText = "INSERT INTO mixes(name, theme, saved_ms, body) SELECT $name, theme, saved_ms - 1, body FROM mixes";
            // 250,000 times four characters make a name of a million characters with a line break
            // after each word.
            cmd.Parameters.AddWithValue("$name", string.Concat(Enumerable.Repeat("big\n", 250_000)));
            cmd.ExecuteNonQuery();
        }
        OpenMixes(run);
        var screen = Screen(run);
        // The long name is cut down on reading, with spaces for the line breaks: ten words, 39
        // characters.
        Assert.Equal(["Twice", "big big big big big big big big big big"], screen.Mixes.Select(m => m.Name));
        Assert.Equal("1 / 1", screen._txtPage!.Value);
        // The label has one line break of its own. A second would mean that one from the name had
        // come through.
        Assert.Equal(1, screen._rows[1]._txtLabel!.Value.Count(c => c == '\n'));
        screen.ClickFile(0);
        string file = Path.Combine(run.MusicFolder, "Twice.json");
        // U+202E turns the direction of the text after it, so "nosj.exe" would be displayed as
        // "exe.json" and the name would pass for something else. The line break would add a line
        // to the row.
        File.Copy(file, Path.Combine(run.MusicFolder, "evil\u202Enosj.exe\n.json"));

        screen.ClickImport();
        Assert.All(screen._rows.Where(r => r.gameObject.ActiveSelf), r => Assert.DoesNotContain(r._txtLabel!.Value, c => c is '\u202E' or '\n'));
        // True although nothing is added: the file itself is in order, and that the list already
        // holds this mix is found when the store answers.
        Assert.True(screen.Import(file));
        Settle(run);
        Assert.Contains("\"Twice\" is already in My mixes, with the same sounds; Twice.json was not imported again.", screen.Message);
        int count = -1;
        MixLibrary.List(listing => count = listing.Mixes.Count);
        Settle(run);
        // Still the two rows from the start, the seeded mix and the planted one.
        Assert.Equal(2, count);
        // The copy has another file name but the same content, and it is recognised as the same
        // mix all the same.
        Assert.True(screen.Import(Path.Combine(run.MusicFolder, "evil\u202Enosj.exe\n.json")));
        Settle(run);
        // The two unwanted characters are each replaced by U+FFFD in the message, so it stays on
        // one line and reads in order.
        Assert.Contains("evil\uFFFDnosj.exe\uFFFD.json was not imported again", screen.Message);
    }

    [Fact]
    public void The_text_field_edits_at_its_caret_and_keeps_to_its_length()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        Controls(run).ClickSave();
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        var field = popup._field!;
        run.Host.Run(0.5);
        field.Text = "Groove";
        Key(run, Engine.Core.Key.Home);
        // With the caret at the start, Delete takes the "G" after it, and the typed "g" lands in
        // its place.
        Key(run, Engine.Core.Key.Delete);
        Type(run, "g");
        Assert.Equal("groove", field.Text);
        Key(run, Engine.Core.Key.End);
        Key(run, Engine.Core.Key.Left);
        // One step left of the end the caret stands between "v" and "e", so Backspace takes the
        // "v" and "groove" becomes "grooe".
        Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("grooe", field.Text);
        Type(run, "é👍");
        Assert.Equal("grooé👍e", field.Text);
        // The caret has to step over the emoji as one character, though it is two UTF-16 units.
        // Backspace then takes the "é" before it and leaves the emoji whole.
        Key(run, Engine.Core.Key.Left);
        Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("groo👍e", field.Text);
        // Far more than fits: typing stops at the limit, counted by TextField.Length and not by
        // string.Length, as the emoji would make the two differ.
        Type(run, new string('x', 100));
        Assert.Equal(Mix.MaxNameLength, Engine.UI.TextField.Length(field.Text));
        // A name of spaces is refused in place.
        field.Text = "   ";
        popup.ClickConfirm();
        // The popup stays open, so the player can type a proper name without starting over.
        Assert.True(popup.IsShowing);
    }
}
