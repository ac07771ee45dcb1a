/*
 * Tests the settings popup in a full GameRun, measuring its switches by their effect: peaks of the
 * mixer's captured output for music and sound, counted pulses for vibration. The main theory runs
 * the game twice over one preference store, so the second GameRun acts as a restart, and it covers
 * both places a setting can be kept. The other tests cover close timing, the screens that open the
 * popup and the privacy button. Vibrator.Current and PopupsBuilder.SettingsOnlyOnLocal are static,
 * so they outlive a single game; the class belongs to a named xUnit collection, whose tests do not
 * run in parallel with one another.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The settings switches in the real game scene: what is heard and felt, where they are kept, and a restart.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsPopupTests
{
    /// <summary>
    /// Stands in for the device, so a haptic that gets through shows up as a number.
    /// </summary>
    private sealed class CountingVibrator : IVibrator
    {
        public int Pulses;
        public void Vibrate(int milliseconds) => Pulses++;
    }

    private static SettingsPopup Settings(GameRun g) => g.UI.GetPopup<SettingsPopup>()!;

    /// <summary>
    /// Waits out the grow animation and proves it with a scale of 1, because a close tap on a popup
    /// that is still growing is ignored.
    /// </summary>
    private static SettingsPopup OpenOnHome(GameRun g)
    {
        g.Host.Click(g.Home._btnSetting!.gameObject);
        g.Host.Run(0.5);
        Assert.Equal(1f, Settings(g)._panel!.LocalScale.X);
        return Settings(g);
    }

    /// <summary>The loudest sample of the master output over the next <paramref name="frames"/> frames.</summary>
    private static float Peak(GameRun g, AudioCapture capture, int frames = 1)
    {
        // Output already waiting is drained and thrown away first, so the peak covers just the
        // frames run here and not sound from before a switch.
        capture.Drain();
        capture.Clear();
        g.Host.Frame(frames);
        capture.Drain();
        float peak = 0;
        foreach (var s in capture.Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Host frames that the mixer's look-ahead, its ramp and the limiter's delay span together.</summary>
    private static int BufferFrames(GameRun g)
    {
        // Converts the three delays from samples to host frames and rounds up, so a partly covered
        // frame counts whole. For example, 1700 samples at 800 a frame make 2.125, which gives 3.
        var o = g.Host.Mixer.Options;
        double samplesPerFrame = g.Host.Step * AudioMixer.SampleRate;
        return (int)Math.Ceiling((o.LookAheadFrames + o.RampFrames + o.LimiterLookAheadFrames) / samplesPerFrame);
    }

    /// <summary>Leaves only the group under test sounding: music (the home screen's track) or a looping verse clip.</summary>
    private static void OnlyGroup(GameRun g, string which)
    {
        if (which == "music")
        {
            g.Audio.StopAllSound();
            Assert.True(g.Audio.IsPlayingMusic);
        }
        else
        {
            g.Audio.StopMusic(EMusic.bgm);
            // The menus hold no verses: the stage's theme is asked for as the stage would.
            g.Audio.UseThemes(["Theme1"]);
            // Looped, so the clip cannot run out by itself and be mistaken for a muted one.
            g.Audio.PlayClip("blue1", 1, 0, true);
        }
        // Gives the stopped group time to fall silent before anything is measured.
        g.Host.Run(0.2);
    }

    private static bool GroupMuted(AudioManager audio, string which) => which == "music" ? audio.IsMuteMusic : audio.IsMuteSound;

    [Theory]
    [InlineData(false, "music")]
    [InlineData(false, "sound")]
    [InlineData(false, "vibrate")]
    [InlineData(true, "music")]
    [InlineData(true, "sound")]
    [InlineData(true, "vibrate")]
    public void A_switch_acts_at_once_is_kept_where_its_mode_says_and_is_applied_again_on_a_new_start(bool onlyLocal, string which)
    {
        var vibrator = new CountingVibrator();
        // Set before the game is built, since the popup takes its mode from it; the assertion on
        // _isOnlyOnLocal confirms it arrived.
        PopupsBuilder.SettingsOnlyOnLocal = onlyLocal;
        try
        {
            // Declared outside both runs: the first game's store is handed to the second, which is
            // how the setting survives the restart.
            InMemoryPreferenceStore prefs;
            string key = which switch { "music" => "IsMusicOn", "sound" => "IsSoundOn", _ => "IsVibrateOn" };
            // Vibration has two names, IsVibrateOn in the preferences and IsVibrationOn in the
            // user record; music and sound use one name for both.
            string field = which == "vibrate" ? "IsVibrationOn" : key;
            using (var g = new GameRun())
            {
                // Installed once the game exists, and again in the second run, so one counter
                // spans both games.
                Vibrator.Current = vibrator;
                prefs = g.Prefs;
                var popup = OpenOnHome(g);
                Assert.Equal(onlyLocal, popup._isOnlyOnLocal);
                var button = which switch { "music" => popup._musicButton!, "sound" => popup._soundButton!, _ => popup._vibrateButton! };
                var capture = g.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 2);
                if (which != "vibrate")
                {
                    // The other group is silenced on the manager itself, so what is heard is the group under test.
                    if (which == "music") g.Audio.IsMuteSound = true; else g.Audio.IsMuteMusic = true;
                    OnlyGroup(g, which);
                    // Without this check, silence after the switch would prove nothing.
                    Assert.True(Peak(g, capture, 6) > 0.01f, "the group sounds before the switch");
                }

                g.Host.Click(button.gameObject);

                if (which == "vibrate")
                {
                    // Switching vibration off gives no farewell pulse, and the haptic requested
                    // next must not get through either.
                    Assert.Equal(0, vibrator.Pulses);
                    VibrationManager.Instance!.Haptic(VibrationManager.EHapticType.LightImpact);
                    Assert.Equal(0, vibrator.Pulses);
                }
                else
                {
                    Assert.True(GroupMuted(g.Audio, which));
                    // Silent once the mixer's look-ahead (its output buffer) and the short ramp have passed.
                    g.Host.Frame(BufferFrames(g) - 1);
                    // Peak runs one more frame itself, so with the BufferFrames - 1 frames before
                    // it, the sample is taken in the last frame the delays can span.
                    Assert.True(Peak(g, capture) < 1e-4f, "silent within one audio buffer");
                }
                if (onlyLocal)
                {
                    // The default of 1 makes a missing key read as on, so 0 shows that the switch
                    // was really written.
                    Assert.Equal(0, g.Prefs.GetInt(key, 1));
                    // The haptics read the user record, which follows the vibration switch so that off never vibrates.
                    Assert.Contains($"\"{field}\":{(which == "vibrate" ? "false" : "true")}", g.StoredUserJson());
                }
                else
                {
                    // In this mode the user record alone keeps the setting, and no preference key
                    // may appear beside it.
                    Assert.False(g.Prefs.HasKey(key));
                    Assert.Contains($"\"{field}\":false", g.StoredUserJson());
                }
            }

            using (var g = new GameRun(prefs))
            {
                Vibrator.Current = vibrator;
                var popup = Settings(g);
                var (icon, off) = which switch
                {
                    "music" => (popup._musicIconImage!, popup._musicOffSprite),
                    "sound" => (popup._soundIconImage!, popup._soundOffSprite),
                    _ => (popup._vibrateIconImage!, popup._vibrateOffSprite),
                };
                // Read before the popup is opened in this run, so the icon must be set from the
                // saved value at start, not by a click.
                Assert.Same(off, icon.Sprite);
                var capture = g.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 2);
                if (which == "vibrate")
                {
                    VibrationManager.Instance!.Haptic(VibrationManager.EHapticType.LightImpact);
                    // Still 0 from the first run: the restored switch has to block the haptic
                    // without having been touched.
                    Assert.Equal(0, vibrator.Pulses);
                }
                else
                {
                    // Muted from the start, before the home screen played anything.
                    Assert.True(GroupMuted(g.Audio, which));
                    // The first run muted the other group on the audio manager directly, not
                    // through its switch, so that mute must not come back after the restart.
                    Assert.False(GroupMuted(g.Audio, which == "music" ? "sound" : "music"));
                    OnlyGroup(g, which);
                    Assert.True(Peak(g, capture, 6) < 1e-4f);
                }

                // And back on: heard (or felt) again at once.
                OpenOnHome(g);
                var button = which switch { "music" => popup._musicButton!, "sound" => popup._soundButton!, _ => popup._vibrateButton! };
                g.Host.Click(button.gameObject);
                // Exactly one pulse, which the click itself causes: switching vibration on lets
                // the player feel it at once.
                if (which == "vibrate") Assert.Equal(1, vibrator.Pulses);
                else
                {
                    Assert.False(GroupMuted(g.Audio, which));
                    // Stops the sounds started by the clicks, so that the peak measured next comes
                    // from the music.
                    if (which == "music") g.Audio.StopAllSound();
                    g.Host.Frame(2);
                    Assert.True(Peak(g, capture, 3) > 0.01f);
                }
            }
        }
        finally
        {
            // The flag is static, so it is put back even when an assertion fails; otherwise later
            // tests would build the popup in local mode.
            PopupsBuilder.SettingsOnlyOnLocal = false;
        }
    }

    [Fact]
    public void Music_changes_only_over_the_menus_and_close_waits_for_the_animation_and_calls_back_once()
    {
        using var g = new GameRun();
        var popup = OpenOnHome(g);
        g.Host.Click(popup._closeButton!.gameObject);
        g.Host.Run(0.5);
        Assert.False(popup.IsShowing);

        // Over the demo screen the music button only clicks.
        g.Host.Click(g.Home._btnSolo!.gameObject);
        var demo = g.UI.GetScreen<DemoScreen>()!;
        g.Host.Click(demo._btnSetting!.gameObject);
        g.Host.Run(0.5);
        g.Host.Click(popup._musicButton!.gameObject);
        // The click leaves both the popup's own state and the manager's mute alone.
        Assert.True(popup._isMusicOn);
        Assert.False(g.Audio.IsMuteMusic);
        // ...and says where it works, as its row does.
        Assert.Equal([SettingsPopup.MusicElsewhere], g.Toasts);
        var texts = new List<Engine.UI.Text>();
        popup._musicButton.gameObject.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == SettingsPopup.MusicWhere);

        // A close tap during the shrink, or during the grow, does nothing; the callback runs once.
        int called = 0;
        popup.SubscribeCallback(() => called++);
        g.Host.Click(popup._closeButton2!.gameObject);
        // The callback runs with the close tap, before the shrink is over. The second tap falls
        // within the shrink and must not run it again, as the last assertion confirms.
        Assert.Equal(1, called);
        g.Host.Click(popup._closeButton.gameObject);
        g.Host.Run(0.5);
        Assert.False(popup.IsShowing);
        g.Host.Click(demo._btnSetting.gameObject);
        // Comes right after the tap that opens the popup, with no time run between, so it lands
        // during the grow and the popup stays.
        g.Host.Click(popup._closeButton.gameObject);
        Assert.True(popup.IsShowing);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_popup_opens_from_home_theme_selection_demo_and_stage_with_the_screen_still_shown_below()
    {
        using var g = new GameRun();
        var popup = Settings(g);
        // Opens the popup from the given button, checks that the screen below is still shown, then
        // closes it and waits, so the next screen starts with no popup over it.
        void Check(Engine.UI.Button button, Game.UI.Core.ScreenBase below)
        {
            // A screen just shown takes touches from its first drawn frame on.
            g.Host.Frame();
            g.Host.Click(button.gameObject);
            g.Host.Run(0.5);
            Assert.True(popup.IsShowing, below.GetName());
            Assert.True(below.IsShowing);
            g.Host.Click(popup._closeButton!.gameObject);
            g.Host.Run(0.5);
            Assert.False(popup.IsShowing);
        }
        Check(g.Home._btnSetting!, g.Home);
        g.Home.ClickMixBeat();
        Check(g.Thumbs._btnSetting!, g.Thumbs);
        g.Thumbs.ClickHome();
        g.Home.ClickSolo();
        var demo = g.UI.GetScreen<DemoScreen>()!;
        Check(demo._btnSetting!, demo);
        demo.ClickHome();
        g.EnterStage();
        Check(g.Stage._btnSetting!, g.Stage);
    }

    [Fact]
    public void The_privacy_button_opens_the_consent_answer_again_and_closing_it_leaves_the_settings_open()
    {
        using var g = new GameRun();
        var dialog = ConsentDialogBuilder.Build();
        // Consent is required and the service counts as online, with the test's own dialog as its
        // form, so the button's effect can be read from dialog.IsShowing. It is in place before
        // the settings open.
        GrooveSquad.Game.Monetisation.GDPRManager.instance!.Consent = new ConsentService { ConsentRequired = true, Online = () => true, Form = dialog };
        var popup = OpenOnHome(g);
        Assert.False(dialog.IsShowing);
        g.Host.Click(popup._privacyButton!.gameObject);
        g.Host.Frame();
        Assert.True(dialog.IsShowing);
        g.Host.Click(dialog._btnClose!.gameObject);
        g.Host.Frame();
        Assert.False(dialog.IsShowing);
        // Closing the dialog must not reach through to the settings popup beneath it.
        Assert.True(popup.IsShowing);
    }
}
