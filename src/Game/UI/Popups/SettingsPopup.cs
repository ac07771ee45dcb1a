using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// The music, sound and vibration switches, and the format of recordings and exports ("AudioFormat", always in the
/// preference store). They live either in the preference store under "IsSoundOn",
/// "IsMusicOn" and "IsVibrateOn" (<see cref="_isOnlyOnLocal"/>) or in the user record. The popup is placed in the
/// scene, so its initialisation at start applies the saved audio switches before the home screen plays anything.
/// </summary>
public sealed class SettingsPopup : AnimatedPopup
{
    public const string SoundKey = "IsSoundOn", MusicKey = "IsMusicOn", VibrateKey = "IsVibrateOn";

    internal bool _isOnlyOnLocal;
    internal Button? _musicButton, _soundButton, _vibrateButton;
    internal Button? _closeButton, _closeButton2;
    /// <summary>Opens the consent answer again, so a player can change what the first launch asked.</summary>
    internal Button? _privacyButton;
    /// <summary>Switches the format Record and Export write between WAV and Opus; its note says which.</summary>
    internal Button? _formatButton;
    internal Text? _txtFormatNote;
    /// <summary>The comfort rows: text size, reduced motion and state marks, each with its value in words.</summary>
    internal Button? _textSizeButton, _motionButton, _marksButton;
    internal Text? _textSizeValue, _motionValue, _marksValue;
    internal Image? _musicIconImage, _soundIconImage, _vibrateIconImage;
    internal Sprite? _soundOnSprite, _soundOffSprite, _musicOnSprite, _musicOffSprite, _vibrateOnSprite, _vibrateOffSprite;
    /// <summary>Invoked once when a close button closes the popup, then cleared.</summary>
    public Action? HideSettingCallback;

    private static UserData? User => DataManager.Instance?.GetData<UserData>();

    public bool _isSoundOn
    {
        get => _isOnlyOnLocal ? PlayerPrefs.GetInt(SoundKey, 1) == 1 : User?.HasSound() ?? true;
        set
        {
            SetIcon(_soundIconImage, value ? _soundOnSprite : _soundOffSprite);
            if (_isOnlyOnLocal) PlayerPrefs.SetInt(SoundKey, value ? 1 : 0);
            else User?.SetSound(value);
            if (AudioManager.HasInstance) AudioManager.Instance!.IsMuteSound = !value;
        }
    }

    public bool _isMusicOn
    {
        get => _isOnlyOnLocal ? PlayerPrefs.GetInt(MusicKey, 1) == 1 : User?.HasMusic() ?? true;
        set
        {
            SetIcon(_musicIconImage, value ? _musicOnSprite : _musicOffSprite);
            if (_isOnlyOnLocal) PlayerPrefs.SetInt(MusicKey, value ? 1 : 0);
            else User?.SetMusic(value);
            if (AudioManager.HasInstance) AudioManager.Instance!.IsMuteMusic = !value;
        }
    }

    public bool _isVibrateOn
    {
        get => _isOnlyOnLocal ? PlayerPrefs.GetInt(VibrateKey, 1) == 1 : User?.HasVibration() ?? true;
        set
        {
            SetIcon(_vibrateIconImage, value ? _vibrateOnSprite : _vibrateOffSprite);
            if (_isOnlyOnLocal) PlayerPrefs.SetInt(VibrateKey, value ? 1 : 0);
            else User?.SetVibration(value);
            // The haptics read a switch of their own; keep it in step so "off" never vibrates.
            if (VibrationManager.HasInstance && VibrationManager.Instance!.IsVibrationOn != value)
                VibrationManager.Instance.IsVibrationOn = value;
        }
    }

    private static void SetIcon(Image? icon, Sprite? sprite)
    {
        if (icon != null && sprite != null) icon.Sprite = sprite;
    }

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        ApplySavedAudioSwitches();
        Bind(_musicButton, ClickMusic);
        Bind(_soundButton, ClickSound);
        Bind(_vibrateButton, ClickVibrate);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
        Bind(_privacyButton, ClickPrivacy);
        Bind(_formatButton, ClickFormat);
        Bind(_textSizeButton, ClickTextSize);
        Bind(_motionButton, ClickReducedMotion);
        Bind(_marksButton, ClickStateMarks);
        Comfort.Apply();
        Refresh();
    }

    /// <summary>The saved switches, from the store this popup keeps them in, become the audio manager's mute flags.</summary>
    public void ApplySavedAudioSwitches()
    {
        if (!AudioManager.HasInstance) return;
        var audio = AudioManager.Instance!;
        if (!_isOnlyOnLocal && User == null)
        {
            Log.Warning("SettingsPopup: no user record yet, so the audio switches stay on");
            return;
        }
        audio.IsMuteMusic = !_isMusicOn;
        audio.IsMuteSound = !_isSoundOn;
    }

    public void Refresh()
    {
        SetIcon(_musicIconImage, _isMusicOn ? _musicOnSprite : _musicOffSprite);
        SetIcon(_soundIconImage, _isSoundOn ? _soundOnSprite : _soundOffSprite);
        SetIcon(_vibrateIconImage, _isVibrateOn ? _vibrateOnSprite : _vibrateOffSprite);
        if (_textSizeValue != null) _textSizeValue.Value = Comfort.TextSize + "%";
        if (_motionValue != null) _motionValue.Value = Comfort.ReducedMotion ? "On" : "Off";
        if (_marksValue != null) _marksValue.Value = Comfort.StateMarks ? "On" : "Off";
        if (_txtFormatNote != null) _txtFormatNote.Value = FormatNote(MixAudioFile.PreferredFormat());
    }

    public const string MotionNote = "Fades in place of bounces and pops";
    public const string MarksNote = "Mute and Solo by shape and word too";

    /// <summary>Steps the text size 100% → 125% → 150% → 100%; every text takes it at once.</summary>
    public void ClickTextSize()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        Comfort.SetTextSize(Comfort.NextTextSize(Comfort.TextSize));
        Refresh();
    }

    public void ClickReducedMotion()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        Comfort.SetReducedMotion(!Comfort.ReducedMotion);
        Refresh();
    }

    public void ClickStateMarks()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        Comfort.SetStateMarks(!Comfort.StateMarks);
        Refresh();
    }

    /// <summary>What the audio files row says of the format chosen.</summary>
    public static string FormatNote(EAudioFormat format) => format == EAudioFormat.Opus
        ? "Opus: small, about 1 MB a minute"
        : "WAV: exact, about 11 MB a minute";

    /// <summary>Record and Export write the other format from now on.</summary>
    public void ClickFormat()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        var format = MixAudioFile.PreferredFormat() == EAudioFormat.Opus ? EAudioFormat.Wav : EAudioFormat.Opus;
        MixAudioFile.SetPreferredFormat(format);
        Log.Info($"Recordings and exports are written as {(format == EAudioFormat.Opus ? "Opus" : "WAV")} from now on");
        Refresh();
    }

    public void SubscribeCallback(Action callback) => HideSettingCallback += callback;

    /// <summary>Where the music switch applies, as its row says.</summary>
    public const string MusicWhere = "On the home and theme screens";

    /// <summary>Said when the switch is pressed where no music plays.</summary>
    public const string MusicElsewhere = "Music plays on the home and theme screens.";

    public void ClickMusic()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        // The stage and the demo play their own sounds instead of the music; there the switch stays as it is,
        // and the player is told where it works.
        var ui = _uiManager;
        bool menu = ui?.GetScreen<HomeScreen>() is { IsShowing: true } || ui?.GetScreen<ThumbSelectScreen>() is { IsShowing: true };
        if (menu) _isMusicOn = !_isMusicOn;
        else Toast.Show(MusicElsewhere);
    }

    public void ClickSound()
    {
        _isSoundOn = !_isSoundOn;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
    }

    public void ClickPrivacy()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        if (GDPRManager.instance is { } gdpr) gdpr.ShowPrivacyOptionsForm();
        else Toast.Show("Privacy options are not available right now.");
    }

    public void ClickVibrate()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        _isVibrateOn = !_isVibrateOn;
        VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
    }

    public override void ClickClose()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
        var callback = HideSettingCallback;
        HideSettingCallback = null;
        callback?.Invoke();
    }

    public override void OnShow()
    {
        Refresh();
        DirectAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.HideBanner();
        PlacePanel();
        if (Application.IsPortrait) AdsManager.instance?.ShowMRECsBottom();
        else AdsManager.instance?.ShowMRECsLeft();
        ScaleIn(_moveDuration);
    }

    public override void OnHide()
    {
        AdsManager.instance?.HideMRECs();
        ScaleOut(_moveDuration, () =>
        {
            HideNow();
            var thumbs = _uiManager?.GetScreen<ThumbSelectScreen>();
            if (thumbs is { IsShowing: true })
            {
                DirectAdsManager.instance?.LoadBannerAds();
                thumbs.ShowNative(true);
            }
            else
            {
                AdsManager.instance?.ShowBanner();
                _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
            }
        });
    }

    /// <summary>Closing without the click or the callback (the stage's break and tests use it).</summary>
    public override void Close() => OnHide();

    public void BackFromAOA()
    {
        if (!_isShowing) return;
        DirectAdsManager.instance?.DestroyBanner();
        AdsManager.instance?.HideBanner();
        PlacePanel();
        if (Application.IsPortrait) AdsManager.instance?.ShowMRECsBottom();
        else AdsManager.instance?.ShowMRECsLeft();
    }
}
