using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Saving from the stage, and "My mixes": the list, opening a mix exactly as saved, renaming, deleting, importing.</summary>
[Collection(EngineCollection.Name)]
public sealed class MixesScreenTests
{
    private static StageMixControls Controls(GameRun run) => run.Stage.GetComponent<StageMixControls>()!;
    private static MixesScreen Screen(GameRun run) => run.UI.GetScreen<MixesScreen>()!;

    private static void Type(GameRun run, string text)
    {
        foreach (var rune in text.EnumerateRunes()) Input.TypeChar(rune.Value);
        run.Host.Frame();
    }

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
        for (int i = 0; i < Mix.MaxNameLength + 5; i++) Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("", popup.Value);
        Type(run, name);
        Key(run, Engine.Core.Key.Enter);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void A_saved_mix_opens_from_home_exactly_as_saved()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Tap(2);
        run.Stage.MoveCharacter(2, 5);
        run.Slots[1].ClickMute();
        run.Slots[0].ClickSolo();
        run.Slots[0].ClickMute();
        var saved = run.Stage.CurrentMix();
        SaveAs(run, "Sunday");
        Assert.Contains("Saved as \"Sunday\"", Controls(run).LastNotice);
        run.Stage.RemoveAllMidi();
        run.Host.Run(2);

        run.Stage.OnHide();
        run.Home.OnShow();
        run.Home.ClickMixes();
        var screen = Screen(run);
        Assert.True(screen.IsShowing);
        Assert.Equal("Sunday", Assert.Single(screen.Mixes).Name);
        screen.ClickOpen(0);

        Assert.True(run.Stage.IsShowing);
        Assert.False(screen.IsShowing);
        var opened = run.Stage.CurrentMix();
        Assert.Equal(saved.Slots, opened.Slots);
        Assert.Equal(saved.SoloIndex, opened.SoloIndex);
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
        MixLibrary.Save(mix, out _);
        run.Home.ClickMixes();
        Screen(run).ClickOpen(0);

        Assert.Equal([0, -1, -1, -1, -1, -1, -1], run.Stand());
        Assert.Contains("still locked", Controls(run).LastNotice);
        var robot = run.Stage._soundUIItemList.First(i => i.Index == 13);
        Assert.True(robot._btnUnlock!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Mixes_are_renamed_and_deleted_from_the_list_and_a_delete_needs_a_second_press()
    {
        using var run = new GameRun();
        MixLibrary.Save(new Mix { Name = "Old", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] }, out _);
        MixLibrary.Save(new Mix { Name = "Night", Theme = ThemeEnum.Theme2, Slots = [new MixSlot(0, 19, false)] }, out _);
        run.Home.ClickMixes();
        var screen = Screen(run);
        Assert.Equal(["Night", "Old"], screen.Mixes.Select(m => m.Name));

        screen.ClickRename(1);
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        run.Host.Run(0.5);
        Assert.Equal("Old", popup.Value);
        Key(run, Engine.Core.Key.End);
        Type(run, "er");
        popup.ClickConfirm();
        Assert.Equal(["Night", "Older"], screen.Mixes.Select(m => m.Name));

        screen.ClickDelete(0);
        Assert.Equal(2, screen.Mixes.Count);
        screen.ClickDelete(0);
        Assert.Equal(["Older"], screen.Mixes.Select(m => m.Name));
        Assert.Contains("deleted", screen.Message);
    }

    [Fact]
    public void A_mix_written_to_a_file_imports_again_and_a_file_of_unknown_sounds_is_refused_with_a_message()
    {
        using var run = new GameRun();
        MixLibrary.Save(new Mix { Name = "Out and in", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(2, 4, true)] }, out _);
        run.Home.ClickMixes();
        var screen = Screen(run);
        screen.ClickFile(0);
        string file = Path.Combine(run.MusicFolder, "Out and in.json");
        Assert.True(File.Exists(file));
        File.WriteAllText(Path.Combine(run.MusicFolder, "strange.json"),
            """{"format":"groove-squad-mix","version":1,"name":"Strange","theme":"Theme2","solo":null,"slots":[{"slot":1,"sound":4,"muted":false}]}""");

        screen.ClickImport();
        Assert.True(screen.IsImporting);
        Assert.Equal(2, screen.Files.Count);
        Assert.Null(screen.Import(Path.Combine(run.MusicFolder, "strange.json")));
        Assert.Contains("strange.json was not imported", screen.Message);
        Assert.Contains("belongs to Theme1, not to Theme2", screen.Message);

        // Renamed since it was written, so the file is no copy of a mix the list holds.
        Assert.True(MixLibrary.Store!.Rename(MixLibrary.Store.List()[0].Id, "Renamed since"));
        var imported = screen.Import(file);
        Assert.NotNull(imported);
        Assert.False(screen.IsImporting);
        Assert.Equal(2, screen.Mixes.Count);
        Assert.Equal([new MixSlot(2, 4, true)], screen.Mixes[0].Slots);
    }

    [Fact]
    public void The_same_file_imported_twice_is_kept_once_with_a_message_and_hostile_names_show_on_one_line()
    {
        using var run = new GameRun();
        MixLibrary.Save(new Mix { Name = "Twice", Theme = ThemeEnum.Theme1, Slots = [new MixSlot(1, 4, false)] }, out _);
        var store = MixLibrary.Store!;
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO mixes(name, theme, saved_ms, body) SELECT $name, theme, saved_ms - 1, body FROM mixes";
            cmd.Parameters.AddWithValue("$name", string.Concat(Enumerable.Repeat("big\n", 250_000)));
            cmd.ExecuteNonQuery();
        }
        run.Home.ClickMixes();
        var screen = Screen(run);
        Assert.Equal(["Twice", "big big big big big big big big big big"], screen.Mixes.Select(m => m.Name));
        Assert.Equal("1 / 1", screen._txtPage!.Value);
        Assert.Equal(1, screen._rows[1]._txtLabel!.Value.Count(c => c == '\n'));
        screen.ClickFile(0);
        string file = Path.Combine(run.MusicFolder, "Twice.json");
        File.Copy(file, Path.Combine(run.MusicFolder, "evil\u202Enosj.exe\n.json"));

        screen.ClickImport();
        Assert.All(screen._rows.Where(r => r.gameObject.ActiveSelf), r => Assert.DoesNotContain(r._txtLabel!.Value, c => c is '\u202E' or '\n'));
        Assert.Null(screen.Import(file));
        Assert.Contains("\"Twice\" is already in My mixes, with the same sounds; Twice.json was not imported again.", screen.Message);
        Assert.Equal(2, MixLibrary.Store!.List().Count);
        Assert.Null(screen.Import(Path.Combine(run.MusicFolder, "evil\u202Enosj.exe\n.json")));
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
        Key(run, Engine.Core.Key.Delete);
        Type(run, "g");
        Assert.Equal("groove", field.Text);
        Key(run, Engine.Core.Key.End);
        Key(run, Engine.Core.Key.Left);
        Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("grooe", field.Text);
        Type(run, "é👍");
        Assert.Equal("grooé👍e", field.Text);
        Key(run, Engine.Core.Key.Left);
        Key(run, Engine.Core.Key.Backspace);
        Assert.Equal("groo👍e", field.Text);
        Type(run, new string('x', 100));
        Assert.Equal(Mix.MaxNameLength, Engine.UI.TextField.Length(field.Text));
        // A name of spaces is refused in place.
        field.Text = "   ";
        popup.ClickConfirm();
        Assert.True(popup.IsShowing);
    }
}
