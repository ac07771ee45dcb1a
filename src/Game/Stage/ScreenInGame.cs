using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.Loop;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage;

/// <summary>
/// The mixing stage: seven slots, the palette of the theme's sounds, and the play loop that keeps every
/// character on one cycle of verse 1 and verse 2.
/// </summary>
public sealed partial class ScreenInGame : ScreenBase, ISlotStage
{
    internal SoundUIItem? _cellItem;
    internal List<SoundUIItem> _soundUIItemList = new();
    internal List<MidiController> _midiControllerTemplates = new();
    internal List<MidiController> _midiControllerList = new();
    internal List<RectTransform> _midiPositions = new();
    internal GameObject? _goNative;
    internal GameObject? _goFull;
    /// <summary>The "drag a sound onto an empty spot" line; shown only while a slot is free and no sounds are awaited.</summary>
    internal GameObject? _goHint;
    /// <summary>Shown while the loop holds a verse whose clips are still being made.</summary>
    internal GameObject? _goSoundsLoading;
    internal Button? _btnHome, _btnTutorial, _btnSetting, _btnReset;
    internal Image? _imgCycle;
    internal Image? _imgBG;
    internal SkeletonGraphic? _speaker1, _speaker2;
    internal Routine? _playSoundRoutine;
    internal Routine? _showHintRoutine;
    internal bool _isPlaying;
    internal bool _isPlayVerse1;
    public int SoloIndex { get; set; } = -1;
    internal ThemeEnum _currentTheme = ThemeEnum.Theme1;
    internal float _cycleTime = 4.8f;

    public const int SlotCount = 7;

    public event Action<ThemeEnum>? OnThemeChange;

    public ThemeEnum CurrentTheme => _currentTheme;
    public bool IsPlaying => _isPlaying;

    /// <summary>Places verses on the audio clock; see <see cref="VerseClock"/>.</summary>
    public VerseClock Clock { get; } = new();

    private CycleDial? _cycleDial;

    /// <summary>The cycle ring's motion, kept for every verse; made anew if the ring itself was replaced.</summary>
    private CycleDial Dial => _cycleDial is { } dial && dial.Ring == _imgCycle ? dial : _cycleDial = new CycleDial(_imgCycle);

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        if (_cellItem != null && _cellItem.gameObject.ActiveSelf) _cellItem.gameObject.SetActive(false);
        _isPlaying = false;
        _isPlayVerse1 = false;
        Bind(_btnHome, ClickHome);
        Bind(_btnTutorial, ClickTutorial);
        Bind(_btnSetting, ClickSetting);
        Bind(_btnCombos, ClickCombos);
        Bind(_btnReset, ClickReset);
        if (_imgCycle != null) _imgCycle.FillAmount = 0f;
        SetTheme(ThemeEnum.Theme1, null);
        if (_goFull != null) _goFull.Rect.LocalScale = Vector3.Zero;
    }

    public override void OnShow()
    {
        base.OnShow();
        _cyclesSinceBreak = 0;
        Tween.Delay(1f, () => MRECCollapManager.Instance?.ShowCollap(), realTime: true);
        _goNative?.SetActive(true);
        _goFull?.SetActive(false);
        HoldThemeSounds();
        LoadSoundList();
        AdsManager.instance?.SetDone();
    }

    public override void OnHide()
    {
        base.OnHide();
        _goNative?.SetActive(false);
        CancelDrags();
    }

    /// <summary>Leaving the stage ends a drag under the finger without a drop, so nothing lands on a hidden stage.</summary>
    private void CancelDrags()
    {
        foreach (var item in _soundUIItemList) item.GetComponentInChildren<SoundUIItemDraggable>(true)?.CancelDrag();
        foreach (var slot in _midiControllerList) slot.SetHighlight(false);
    }

    public void SetTheme(ThemeEnum theme, Sprite? bgSprite)
    {
        _currentTheme = theme;
        UseThemeCombos();
        if (IsShowing) HoldThemeSounds();
        if (bgSprite != null && _imgBG != null) _imgBG.Sprite = bgSprite;
        LoadListMidi();
        OnThemeChange?.Invoke(theme);
    }

    public void SetCycleTime(float time) => _cycleTime = time;

    // The sound being dragged towards the stage, or −1.
    private int _prefetchSound = -1;
    private readonly List<string> _heldClips = [];

    /// <summary>
    /// The stage plays the verses of the sounds on it, so the audio manager holds those (and those of a sound on its
    /// way, picked up in the palette) and lets the others go.
    /// </summary>
    private void HoldThemeSounds()
    {
        if (AudioManager.Instance is not { } audio) return;
        _heldClips.Clear();
        foreach (var slot in _midiControllerList)
            if (slot.HasMidi && slot._characterController?._sound is { HasSound: true } sound)
            {
                _heldClips.Add(sound._verse1Clip);
                _heldClips.Add(sound._verse2Clip);
            }
        if (_prefetchSound >= 0 && DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetData(_prefetchSound) is { } data)
            foreach (var name in (ReadOnlySpan<string>)[data.verse1Sound, data.verse2Sound])
                if (CharacterSoundController.TryKey(name, out var key)) _heldClips.Add(key);
        // A bonus starts on a verse boundary: its layer must be here before then.
        AddBonusClips(_heldClips);
        audio.UseThemeClips(_currentTheme.ToString(), _heldClips);
    }

    public void Prefetch(int soundIndex)
    {
        if (_prefetchSound == soundIndex) return;
        _prefetchSound = soundIndex;
        if (IsShowing) HoldThemeSounds();
    }

    private void LoadListMidi()
    {
        if (_midiControllerList.Count > 0 && _midiControllerList[0].Theme == _currentTheme)
        {
            for (int i = 0; i < SlotCount && i < _midiControllerList.Count && i < _midiPositions.Count; i++)
            {
                var slot = _midiControllerList[i];
                slot.Rect.Position = _midiPositions[i].Position;
                slot.gameObject.SetActive(true);
                slot.Init(this);
            }
            return;
        }
        foreach (var slot in _midiControllerList) DestroyImmediate(slot.gameObject);
        _midiControllerList.Clear();
        MidiController? template = null;
        foreach (var t in _midiControllerTemplates)
            if (t.Theme == _currentTheme) { template = t; break; }
        if (template == null)
        {
            Log.Error($"No slot template for {_currentTheme} on the stage");
            return;
        }
        for (int i = 0; i < SlotCount && i < _midiPositions.Count; i++)
        {
            var copy = Instantiate(template, template.gameObject.Parent);
            _midiControllerList.Add(copy);
            copy.gameObject.SetParent(_midiPositions[i].gameObject);
            copy.Rect.AnchoredPosition = Vector2.Zero;
            copy.gameObject.SetActive(true);
            copy.Init(this);
        }
    }

    public void LoadSoundList()
    {
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        var data = config?.GetAllDataTheme(_currentTheme) ?? new List<CharacterSoundData>();
        for (int i = 0; i < _soundUIItemList.Count; i++)
            _soundUIItemList[i].SetData(i < data.Count ? data[i] : null);
        if (data.Count > _soundUIItemList.Count)
            Log.Error($"{_currentTheme} has {data.Count} sounds but the palette holds {_soundUIItemList.Count}");
    }

    // ------------------------------------------------------------------ buttons

    private void ClickReset()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        ShowAdUnit(() =>
        {
            if (CharacterCount() == 0) return;
            RemoveAllMidi();
            SoloIndex = -1;
            int rating = PlayerPrefs.GetInt("Rating", 0);
            if (rating == 3) _uiManager?.ShowPopup<RateUsPopup>();
            PlayerPrefs.SetInt("Rating", rating + 1);
        }, "click_reset");
    }

    private void ClickHome()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // Leaving starts here: a drag must not land while an interstitial covers the stage.
        CancelDrags();
        if (CharacterCount() > 0) RemoveAllMidi();
        ShowAdUnit(() =>
        {
            OnHide();
            SoloIndex = -1;
            _uiManager?.ShowScreen<ThumbSelectScreen>();
        }, "click_back_home");
    }

    /// <summary>An interstitial opportunity; without the ad layer the flow simply goes on.</summary>
    private static void ShowAdUnit(Action actionDone, string position)
    {
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(actionDone, position, false, null, false);
        else actionDone();
    }

    private void ClickTutorial()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        AdsManager.instance?.HideBanner();
        _goNative?.SetActive(false);
        _uiManager?.ShowPopup<TutorialPopup>();
    }

    private void ClickSetting()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _goNative?.SetActive(false);
        _uiManager?.ShowPopup<SettingsPopup>();
    }

    /// <summary>The stage's keyboard: 1–7 press a slot's mute button, Shift+1–7 its solo button.</summary>
    protected override void Update()
    {
        CombosUpdate();
        bool waiting = IsWaitingForSounds;
        SetShown(_goSoundsLoading, waiting);
        SetShown(_goHint, !waiting && AnyFreeSlot());
        if (!TakesKeys) return;
        for (int i = 0; i < SlotCount && i < _midiControllerList.Count; i++)
        {
            if (!Input.GetKeyDown(Key.Alpha1 + i) || _midiControllerList[i]._goButtons is not { ActiveInHierarchy: true }) continue;
            if (Input.GetKeyDownWithShift(Key.Alpha1 + i)) _midiControllerList[i]._btnSolo?.Press();
            else _midiControllerList[i]._btnMute?.Press();
        }
    }

    /// <summary>
    /// Whether the stage's own keys act: it is showing with no popup or sheet over it, and no text field has the
    /// keyboard (the digits of a mix name must not mute slots), and no full-screen ad has taken the keyboard.
    /// </summary>
    public bool TakesKeys => _isShowing && !IsShowingAnyPopup() && _uiManager?.AnyLayerOverScreens() != true && !TextField.IsTyping
        && AdsManager.instance is not { IsFullScreenAdShowing: true };

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>Esc on the stage acts as its home button.</summary>
    public override bool OnBack()
    {
        if (!_isShowing) return false;
        _btnHome?.Press();
        return true;
    }
}
