using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Tests.Configs;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>A theme added as content only (<see cref="ThemeFixture"/>) is offered, fills its stage and plays on the grid.</summary>
public sealed class ContentThemeStageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-theme-stage-" + Guid.NewGuid().ToString("N"));
    private readonly string _cache = Directory.CreateTempSubdirectory("gs-theme-cache-").FullName;
    private readonly GameRun _run;

    public ContentThemeStageTests()
    {
        ThemeFixture.WriteTo(_dir);
        // The game plays the fixture's folder. Its cache links to the shared bake's clips of the shipped themes and
        // bakes the fixture's own beside them, so the shared bake stays as every other test expects it.
        string sounds = Path.Combine(_cache, "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var file in Directory.GetFiles(SharedBake.Instance.CacheDir))
            File.CreateSymbolicLink(Path.Combine(sounds, Path.GetFileName(file)), file);
        _run = new GameRun(beforeBoot: _ => Application.CachePath = _cache,
            duringLoading: _ => SceneManager.Register("Home", new HomeScene { ContentDir = _dir }));
    }

    private static long StartOf(MidiController slot)
    {
        var channel = slot._characterController!._sound!._cachedChannel;
        return channel != null && channel.Source.TryGetStartSample(out var s) ? s : -1;
    }

    private static string Playing(MidiController slot) =>
        slot._characterController!._sound!._cachedChannel is { IsPlay: true } c ? c.ClipName : "";

    [Fact]
    public void The_theme_selection_lists_the_new_theme_before_the_coming_soon_cell_and_its_stage_plays_its_cast_on_the_grid()
    {
        var g = _run;
        g.Home.ClickMixBeat();
        g.Host.Frame();
        // The shipped four fill two rows; the fixture theme opens the third.
        var shipped = g.Thumbs._thumbSelectUIItemList[1];
        Assert.Equal((ThemeEnum.Theme3, ThemeEnum.Theme4), (shipped._thumbItem1!.Data!.Theme, shipped._thumbItem2!.Data!.Theme));
        var row = g.Thumbs._thumbSelectUIItemList[2];
        Assert.Equal((ThemeEnum.Theme5, ThemeFixture.Name), (row._thumbItem1!.Data!.Theme, row._thumbItem1.Data.ShownName));
        Assert.Null(row._thumbItem2!.Data);
        var soon = g.Thumbs._cellItemFake!;
        Assert.Same(soon, soon.Parent!.Children[^1]);

        // The third row starts below the view: the player drags the list up to it first.
        g.ScrollThemesTo(row.GoThumb1!);
        g.Host.Click(row.GoThumb1!);
        Assert.True(g.Stage.IsShowing);
        g.Host.Run(1);
        Assert.Equal(ThemeEnum.Theme5, g.Stage.CurrentTheme);
        // Its cast fills the palette, the locked one behind the unlock; its slots and its look stand on the stage.
        Assert.Equal([100, 101, 102, 103], g.Stage._soundUIItemList.Where(i => i.gameObject.ActiveSelf).Select(i => i.Index));
        Assert.True(g.Item(2)._btnUnlock!.gameObject.ActiveSelf);
        Assert.Equal(7, g.Slots.Count);
        Assert.All(g.Slots, s => Assert.Equal(ThemeEnum.Theme5, s.Theme));
        Assert.Equal(Color.FromHex(ThemeFixture.Hint), g.Stage._goHint!.GetComponent<Text>()!.Color);

        g.Tap(0);
        g.Tap(1);
        bool Started(string beat, string bass, long after) =>
            Playing(g.Slots[0]) == beat && Playing(g.Slots[1]) == bass && StartOf(g.Slots[0]) > after && StartOf(g.Slots[1]) > after;
        Assert.True(g.Host.RunUntil(() => Started("fx_beat", "fx_bass1", -1), 600), "the fixture's verses did not start");
        // Baked from the fixture's recipe: one verse and its ring-out.
        var clip = g.Audio.GetSoundAudioClip("fx_bass1")!;
        Assert.Equal(AudioMixer.SecondsToFrames(4.8) + SoundRecipeBook.RingOutFrames, clip.Frames);
        long first = StartOf(g.Slots[1]);
        Assert.Equal(first, StartOf(g.Slots[0]));
        Assert.True(g.Host.RunUntil(() => Started("fx_beat", "fx_bass2", first), 600), "verse 2 did not follow");
        Assert.Equal(first + AudioMixer.SecondsToFrames(g.Stage._cycleTime), StartOf(g.Slots[1]));
        Assert.Equal(StartOf(g.Slots[1]), StartOf(g.Slots[0]));
        Assert.DoesNotContain(g.Log.Lines, l => l.Level >= Engine.Core.LogLevel.Error);
    }

    [Fact]
    public void A_combo_heard_through_a_whole_cycle_plays_its_bonus_layer_for_the_next_cycle_on_the_grid_and_is_kept_as_discovered()
    {
        var g = _run;
        g.EnterStage(4);
        Assert.Equal(ThemeEnum.Theme5, g.Stage.CurrentTheme);
        g.Tap(0);
        g.Tap(1);
        g.Tap(3);
        Assert.True(g.Host.RunUntil(() => StartOf(g.Slots[0]) >= 0, 600), "the loop did not start");
        long first = StartOf(g.Slots[0]);
        long verse = AudioMixer.SecondsToFrames(g.Stage._cycleTime);
        Assert.False(g.User.HasDiscoveredCombo(ThemeFixture.Combo));

        // Verse 1 and 2 heard whole: the bonus starts with the next verse 1, on its sample, and lasts two verses.
        Assert.True(g.Host.RunUntil(() => g.Stage.PlayingCombo != null, 1200), "no bonus");
        Assert.Equal(("wave", first + 2 * verse, first + 4 * verse), (g.Stage.PlayingCombo!.Id, g.Stage._combos.BonusStart, g.Stage._combos.BonusEnd));
        var bonus = g.Audio.SoundChannels.Single(c => c.IsPlay && c.ClipName == ThemeFixture.Bonus);
        Assert.True(g.Host.RunUntil(() => bonus.Source.TryGetStartSample(out _), 600));
        Assert.True(bonus.Source.TryGetStartSample(out long at));
        Assert.Equal(first + 2 * verse, at);
        Assert.True(g.User.HasDiscoveredCombo(ThemeFixture.Combo));
        Assert.True(g.Stage._goComboBanner!.ActiveSelf);
        Assert.Equal("Combo! Wave", g.Stage._txtComboName!.Value);
        Assert.Equal(Color.FromHex("#FF8FD8"), g.Stage._imgComboGlow!.Color);
        Assert.Contains($"\"DiscoveredCombos\":[\"{ThemeFixture.Combo}\"]", g.StoredUserJson());
        Assert.True(g.Host.RunUntil(() => StartOf(g.Slots[0]) == first + 3 * verse, 600));
        Assert.True(bonus.Source.TryGetStartSample(out at));
        Assert.Equal(first + 3 * verse, at);

        // Over after one cycle; the combo still standing does not start it again.
        Assert.True(g.Host.RunUntil(() => StartOf(g.Slots[0]) == first + 4 * verse, 600));
        Assert.Null(g.Stage.PlayingCombo);
        Assert.False(g.Stage._goComboBanner.ActiveSelf);
        Assert.DoesNotContain(g.Audio.SoundChannels, c => c.IsPlay && c.ClipName == ThemeFixture.Bonus);
        Assert.True(g.Host.RunUntil(() => StartOf(g.Slots[0]) == first + 6 * verse, 1200));
        Assert.Null(g.Stage.PlayingCombo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_mix_that_holds_a_combo_plays_its_bonus_when_opened_unless_a_member_is_muted_in_it(bool shakerMuted)
    {
        var g = _run;
        g.EnterStage(4);
        g.Stage.OpenMix(new Mix
        {
            Name = "Beach",
            Theme = ThemeEnum.Theme5,
            Slots = [new MixSlot(0, 100, false), new MixSlot(2, 101, false), new MixSlot(4, 103, shakerMuted)],
        });
        Assert.True(g.Host.RunUntil(() => StartOf(g.Slots[0]) >= 0, 600), "the loop did not start");
        long first = StartOf(g.Slots[0]);
        long verse = AudioMixer.SecondsToFrames(g.Stage._cycleTime);

        g.Host.RunUntil(() => g.Stage.PlayingCombo != null || StartOf(g.Slots[0]) >= first + 5 * verse, 2000);

        if (shakerMuted) Assert.Null(g.Stage.PlayingCombo);
        else Assert.Equal(("wave", first + 2 * verse), (g.Stage.PlayingCombo?.Id, g.Stage._combos.BonusStart));
        Assert.Equal(!shakerMuted, g.User.HasDiscoveredCombo(ThemeFixture.Combo));

        // The stage's list shows the combo by name once heard, and as silhouettes with its hint before.
        g.Host.Click(g.Stage._btnCombos!.gameObject);
        g.Host.Run(0.5);
        var list = g.UI.GetPopup<CombosPopup>()!;
        Assert.True(list.IsShowing);
        var row = list._rows[0];
        Assert.Equal(shakerMuted ? ("???", "The drum, the bass and the shaker") : ("Wave", "Discovered"), (row.Name.Value, row.Hint.Value));
        Assert.Equal(shakerMuted ? new Color(0.12f, 0.1f, 0.22f, 1f) : Color.White, row.Icons[0].Color);
        Assert.False(row.Icons[3].gameObject.ActiveSelf);
        Assert.All(list._rows.Skip(1), r => Assert.False(r.Root.ActiveSelf));
    }

    public void Dispose()
    {
        // The content folder is the run's own services': it goes with the run.
        _run.Dispose();
        try { Directory.Delete(_cache, recursive: true); }
        catch (IOException) { }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
