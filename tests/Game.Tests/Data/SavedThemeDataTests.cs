using System.Text;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Tests.Screens;

namespace GrooveSquad.Game.Tests.Data;

/// <summary>What earlier versions of the game saved still finds the same themes and sounds.</summary>
[Collection(EngineCollection.Name)]
public sealed class SavedThemeDataTests
{
    // The verse clip names of the first two themes as the game has always called them: they are the keys of saved
    // mixes' sounds (through the catalogue), of the recordings' and exports' voices and of the sound cache's files.
    private static readonly string[] FirstThemes =
    [
        "blue1", "blue2", "Brown", "Green", "Grey1", "Grey2", "Hat1", "Hat2", "mint1", "mint2", "Navi1", "Navi2", "Orange",
        "Pc1", "Pc2", "Pin", "Pink1", "Pink2", "Purple1", "Purple2", "Red", "robot", "Sun", "sun2", "Tree1", "Tree2", "UFO",
        "White", "Yellow1", "Yellow2",
        "R_Blue1", "R_Blue2", "R_Brown", "R_Green", "R_Grey", "R_hat1", "R_Hat2", "R_mint1", "R_mint2", "R_navi1", "R_navi2",
        "R_Orange", "R_PC1", "R_PC2", "R_Pin", "R_Pink", "R_purple1", "R_Purple2", "R_Red", "R_Robot", "R_sun1", "R_sun2",
        "R_tree1", "R_Tree2", "R_UFO", "R_White", "R_Yellow1", "R_yellow2",
    ];

    [Fact]
    public void The_first_two_themes_make_their_clips_under_the_names_the_saved_data_and_the_sound_cache_use()
    {
        var book = SoundRecipeBook.Load(ContentCatalogue.DefaultContentDir);
        var made = book.Themes.Where(t => t is "Theme1" or "Theme2").SelectMany(t => book.VerseSet(t, 1).Concat(book.VerseSet(t, 2))).Distinct();

        Assert.Equal(FirstThemes.Order(StringComparer.Ordinal), made.Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine("cache", "R_Blue1.gsnd"), SoundCache.PathFor("cache", "R_Blue1"));
    }

    [Fact]
    public void A_mix_file_saved_by_an_earlier_version_opens_on_its_theme_with_the_same_sounds()
    {
        // As the game wrote it: the theme by name, the sounds by catalogue index (0 is Blue, 19 Retro Blue).
        const string Saved = """{"format":"groove-squad-mix","version":1,"name":"Sunday","theme":"Theme2","solo":null,"slots":[{"slot":1,"sound":19,"muted":false},{"slot":3,"sound":20,"muted":true}]}""";
        var catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);
        var book = SoundRecipeBook.Load(ContentCatalogue.DefaultContentDir);

        var mix = MixJson.Read(Saved);

        Assert.Null(mix.Problem(catalogue.CharacterConfig));
        Assert.Equal(ThemeEnum.Theme2, mix.Theme);
        var verses = mix.Slots.Select(s => catalogue.CharacterConfig.GetData(s.Sound)!).Select(c => (c.verse1Sound, c.verse2Sound)).ToList();
        Assert.Equal([("R_Blue1", "R_Blue2"), ("R_Brown", "R_Brown")], verses);
        Assert.All(verses, v => Assert.Equal("Theme2", book.ThemeOf(v.verse1Sound)));
    }

    [Fact]
    public void A_user_record_saved_by_an_earlier_version_keeps_its_unlock_and_the_unlocked_sound_plays()
    {
        // The record as the store keeps it: the theme of an unlock by its number.
        const string Saved = """{"IsNoAd":false,"StartTimeString":"","IsVibrationOn":true,"IsMusicOn":true,"IsSoundOn":true,"DemoDoneList":[0,1,2,3],"UnlockedThumbSoundList":[{"Theme":2,"UnlockedSound":[32]}]}""";
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString("UserData", Convert.ToBase64String(Encoding.UTF8.GetBytes(Saved)));
        using var g = new GameRun(prefs);

        g.EnterStage(1);

        Assert.Equal(ThemeEnum.Theme2, g.Stage.CurrentTheme);
        var robot = g.Stage._soundUIItemList.Single(i => i.gameObject.ActiveSelf && i.Index == 32);
        var ufo = g.Stage._soundUIItemList.Single(i => i.gameObject.ActiveSelf && i.Index == 35);
        Assert.False(robot._btnUnlock!.gameObject.ActiveSelf);
        Assert.True(ufo._btnUnlock!.gameObject.ActiveSelf);
        g.Host.Click(robot.gameObject);
        Assert.True(g.Host.RunUntil(() => g.Slots.Any(s => s._characterController!._sound!._cachedChannel is { IsPlay: true, ClipName: "R_Robot" }), 600));
    }
}
