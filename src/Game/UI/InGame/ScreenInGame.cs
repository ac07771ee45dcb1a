/*
 * Runs the mixing stage: it fills slots with characters from the sound palette and plays them in
 * step, alternating two verses. CheckDrop and PerformMidi add a character and then call
 * UpdateListCharacter, which starts the loop for the first one and stops it when none is left.
 * IEPlayLoop plays one verse per pass, then chains the next pass itself or through
 * CheckShowBreakAds. The state shared by these paths is _isPlaying, _isPlayVerse1,
 * _playSoundRoutine and Clock, which have to change together. OnInit must run before use, because
 * it binds the buttons and builds the slots.
 */
using System.Collections;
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
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Stage.Midi;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// The mixing stage: seven slots, the palette of the theme's sounds, and the play loop that keeps every
/// character on one cycle of verse 1 and verse 2.
/// </summary>
public sealed class ScreenInGame : ScreenBase
{
    public SoundUIItem? _cellItem;
    public List<SoundUIItem> _soundUIItemList = new();
    /// <summary>
    /// Searched by theme in LoadListMidi; the first template whose Theme matches is copied for
    /// every slot, so a theme without one leaves the stage without slots.
    /// </summary>
    public List<MidiController> _midiControllerTemplates = new();
    public List<MidiController> _midiControllerList = new();
    /// <summary>
    /// Each new slot becomes a child of the position with the same list index, so fewer than seven
    /// positions give fewer than seven slots.
    /// </summary>
    public List<RectTransform> _midiPositions = new();
    public GameObject? _goNative;
    public GameObject? _goFull;
    /// <summary>The "drag a sound onto an empty spot" line; shown only while a slot is free and no sounds are awaited.</summary>
    public GameObject? _goHint;
    /// <summary>Shown while the loop holds a verse whose clips are still being made.</summary>
    public GameObject? _goSoundsLoading;
    public Button? _btnHome, _btnTutorial, _btnSetting, _btnReset;
    public Image? _imgCycle;
    public Image? _imgBG;
    public SkeletonGraphic? _speaker1, _speaker2;
    /// <summary>
    /// Handle of the latest loop pass. Each pass starts its successor and stores it here, so
    /// stopping this handle stops the song.
    /// </summary>
    public Routine? _playSoundRoutine;
    public Routine? _showHintRoutine;
    /// <summary>
    /// True from the moment a loop is scheduled, including its opening delay, until the stage
    /// empties or an ad break takes over. It keeps a second loop from starting beside the first.
    /// </summary>
    public bool _isPlaying;
    /// <summary>
    /// Names the verse started last, so the next one is always its opposite: false at the start
    /// means verse 1 comes first.
    /// </summary>
    public bool _isPlayVerse1;
    /// <summary>
    /// The value of GetIndex() of the soloed slot, or -1 when there is no solo.
    /// </summary>
    public int SoloIndex = -1;
    public ThemeEnum _currentTheme = ThemeEnum.Theme1;
    /// <summary>
    /// Length of one verse in seconds, not of both: at 4.8 a full round of verse 1 and verse 2
    /// takes about 9.6 seconds.
    /// </summary>
    public float _cycleTime = 4.8f;

    public const int SlotCount = 7;

    /// <summary>
    /// Raised at the end of every SetTheme call, after the slots are in place, even if the theme
    /// did not change.
    /// </summary>
    public event Action<ThemeEnum>? OnThemeChange;

    public ThemeEnum CurrentTheme => _currentTheme;
    public bool IsPlaying => _isPlaying;

    /// <summary>Places verses on the audio clock; see <see cref="VerseClock"/>.</summary>
    public VerseClock Clock { get; } = new();

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        if (_cellItem != null && _cellItem.gameObject.ActiveSelf) _cellItem.gameObject.SetActive(false);
        _isPlaying = false;
        _isPlayVerse1 = false;
        Bind(_btnHome, ClickHome);
        Bind(_btnTutorial, ClickTutorial);
        Bind(_btnSetting, ClickSetting);
        Bind(_btnReset, ClickReset);
        if (_imgCycle != null) _imgCycle.FillAmount = 0f;
        // Builds the slots for the starting theme; the null sprite leaves the background as it is.
        SetTheme(ThemeEnum.Theme1, null);
        // The notice starts at scale zero so that its first showing in IEShowFull has something to
        // grow from.
        if (_goFull != null) _goFull.Rect.LocalScale = Vector3.Zero;
    }

    public override void OnShow()
    {
        base.OnShow();
        Tween.Delay(1f, () => MRECCollapManager.Instance?.ShowCollap(), realTime: true);
        _goNative?.SetActive(true);
        _goFull?.SetActive(false);
        // The palette is filled here and not in SetTheme, so a theme chosen before the screen
        // opens shows its sounds, while a change on an open stage needs its own LoadSoundList
        // call.
        LoadSoundList();
        AdsManager.instance?.SetDone();
    }

    /// <summary>
    /// Nothing in this method stops the play loop; ClickHome empties the stage with RemoveAllMidi
    /// before it gets here.
    /// </summary>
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
        if (bgSprite != null && _imgBG != null) _imgBG.Sprite = bgSprite;
        LoadListMidi();
        OnThemeChange?.Invoke(theme);
    }

    /// <summary>
    /// The loop reads the time once per pass, as a verse begins, so a change made during a verse
    /// counts from the next one.
    /// </summary>
    public void SetCycleTime(float time) => _cycleTime = time;

    private void LoadListMidi()
    {
        // All slots are copies of one template, so looking at the first is enough to tell whether
        // the set fits the theme. If it does, the slots are put back in place and initialised
        // again instead of being rebuilt.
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
        // Slots of the old theme go before the template search, so when no template matches the
        // list stays empty and the loops over it do nothing.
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
            // Has to follow SetParent: the anchored position is relative to the parent, and zero
            // puts the slot on its new holder.
            copy.Rect.AnchoredPosition = Vector2.Zero;
            copy.gameObject.SetActive(true);
            copy.Init(this);
        }
    }

    public void LoadSoundList()
    {
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        var data = config?.GetAllDataTheme(_currentTheme) ?? new List<CharacterSoundData>();
        // Every palette item gets a call, with null past the end of the data, so no item keeps a
        // sound of the previous theme. With 20 items and 18 sounds, the last two get null.
        for (int i = 0; i < _soundUIItemList.Count; i++)
            _soundUIItemList[i].SetData(i < data.Count ? data[i] : null);
        if (data.Count > _soundUIItemList.Count)
            Log.Error($"{_currentTheme} has {data.Count} sounds but the palette holds {_soundUIItemList.Count}");
    }

    /// <summary>Whether the dragged part's world position lies inside the slot's hit box.</summary>
    private static bool IsHit(MidiController slot, RectTransform tfCheck)
    {
        // A slot without a hit box can never be highlighted or dropped on.
        if (slot.Hitbox == null) return false;
        return slot.Hitbox.ContainsScreenPoint(Camera.WorldToScreen(tfCheck.Position));
    }

    /// <summary>
    /// Highlights every slot under the dragged part and clears the others in the same pass, so no
    /// separate clearing is needed while the drag moves on.
    /// </summary>
    public void CheckDrag(RectTransform tfCheck)
    {
        foreach (var slot in _midiControllerList) slot.SetHighlight(IsHit(slot, tfCheck));
    }

    /// <summary>
    /// Ends a drag: a slot takes the sound only if the part lies in its hit box, it has no
    /// character and its animation is done. The item is marked as used only after its data was
    /// found, so a failed drop leaves it available.
    /// </summary>
    public void CheckDrop(RectTransform tfCheck, SoundUIItem soundUIItem)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        bool hit = false, dropped = false;
        foreach (var slot in _midiControllerList)
        {
            slot.SetHighlight(false);
            if (!IsHit(slot, tfCheck)) continue;
            hit = true;
            if (slot.HasMidi || !slot.IsDoneAnimation) continue;
            var data = DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetData(soundUIItem.Index);
            if (data == null) continue;
            VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
            slot.AddCharacter(data);
            soundUIItem.SetUsing(true);
            UpdateListCharacter();
            dropped = true;
        }
        // The notice is for a drop on a slot when all slots are taken. A drop refused because the
        // slot is still in its leave animation stays silent, since that slot already counts as
        // having no character.
        if (hit && !dropped && !AnySlotWithoutCharacter()) RestartFullNotice();
    }

    /// <summary>A slot that a drop or a tap would fill now: no character and not in its leave animation.</summary>
    private bool AnyFreeSlot()
    {
        foreach (var slot in _midiControllerList)
            if (!slot.HasMidi && slot.IsDoneAnimation) return true;
        return false;
    }

    private bool AnySlotWithoutCharacter()
    {
        foreach (var slot in _midiControllerList)
            if (!slot.HasMidi) return true;
        return false;
    }

    /// <summary>
    /// Puts the sound into the first free slot in list order, with no position to check. The item
    /// is marked as used up front, so each early return has to undo that.
    /// </summary>
    public void PerformMidi(SoundUIItem soundUIItem)
    {
        soundUIItem.SetUsing(true);
        MidiController? free = null;
        foreach (var slot in _midiControllerList)
            if (!slot.HasMidi && slot.IsDoneAnimation) { free = slot; break; }
        if (free == null)
        {
            soundUIItem.SetUsing(false);
            // Unlike a drop, this also shows the notice when the only empty slots are still in
            // their leave animation.
            RestartFullNotice();
            return;
        }
        var data = DataManager.Instance?.GetConfig<CharacterConfigSO>()?.GetData(soundUIItem.Index);
        if (data == null)
        {
            soundUIItem.SetUsing(false);
            return;
        }
        VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
        free.AddCharacter(data);
        UpdateListCharacter();
    }

    /// <summary>
    /// Makes the palette item with this index available again; only the first match is changed, and
    /// an unknown index does nothing.
    /// </summary>
    public void ReActiveSoundItem(int index)
    {
        foreach (var item in _soundUIItemList)
        {
            if (item.Index != index) continue;
            item.SetUsing(false);
            return;
        }
    }

    public void CallUnlockSoundItem(SoundUIItem soundUIItem)
    {
        // The unlock is recorded in the user data under the current theme, so call this while the
        // item's own theme is still the current one.
        DataManager.Instance?.GetData<UserData>()?.UnlockSoundItem(soundUIItem.Index, _currentTheme);
        soundUIItem.Unlock();
    }

    private void RestartFullNotice()
    {
        // The earlier run must stop first, or its closing steps would hide the notice in the
        // middle of the new three seconds.
        StopCoroutine(_showHintRoutine);
        _showHintRoutine = StartCoroutine(IEShowFull());
    }

    private IEnumerator IEShowFull()
    {
        if (_goFull == null) yield break;
        var r = _goFull.Rect;
        // Grows from nothing, and also when a restart catches it shrinking away: that shrink would otherwise
        // go on and leave the notice invisible for the whole wait.
        Tween.Kill(_goFull);
        // At full size there is nothing to grow, so a restart then only renews the wait.
        if (r.LocalScale.X != 1f)
            Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1f, 0.3f).SetEase(Ease.OutBack).SetTarget(_goFull);
        _goFull.SetActive(true);
        yield return new WaitForSeconds(3f);
        Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 0f, 0.3f).SetEase(Ease.InBack).SetTarget(_goFull);
        // Matches the 0.3 second shrink, so the object is switched off only once it has shrunk
        // away, about 3.3 seconds after the start.
        yield return new WaitForSeconds(0.3f);
        _goFull.SetActive(false);
    }

    // ------------------------------------------------------------------ the play loop

    public int CharacterCount()
    {
        int n = 0;
        foreach (var slot in _midiControllerList) if (slot.HasMidi) n++;
        return n;
    }

    /// <summary>
    /// Call after a character comes or goes. Zero characters ends the song and clears the solo; the
    /// first one starts the loop after one second; further ones change nothing here, because the
    /// running loop goes through all slots at each verse.
    /// </summary>
    public void UpdateListCharacter()
    {
        if (CharacterCount() == 0)
        {
            StopCoroutine(_playSoundRoutine);
            _playSoundRoutine = null;
            ResetCycle();
            if (_imgCycle != null) _imgCycle.FillAmount = 0f;
            _isPlaying = false;
            SoloIndex = -1;
            Clock.Break();
            return;
        }
        if (_isPlaying) return;
        _isPlaying = true;
        StopCoroutine(_playSoundRoutine);
        Clock.Break();
        _playSoundRoutine = StartCoroutine(IEPlayLoop(1f));
    }

    /// <summary>
    /// Whether every character can play the verse to come. Only clips still on their way count as not ready: a
    /// clip that will never come (a failed bake) is logged where it is played instead of holding the song.
    /// </summary>
    private bool IsVerseReady(bool verse1)
    {
        // With no audio manager, or with no clips on their way, the answer is yes without asking
        // the slots.
        if (AudioManager.Instance is not { IsAwaitingClips: true }) return true;
        foreach (var slot in _midiControllerList)
            if (!slot.IsVerseReady(verse1)) return false;
        return true;
    }

    /// <summary>The loop is holding a verse for its clips (shown on the stage as getting the sounds ready).</summary>
    public bool IsWaitingForSounds => _isPlaying && CharacterCount() > 0 && !IsVerseReady(!_isPlayVerse1);

    /// <summary>
    /// One pass of the loop: wait, hold for clips, start one verse, wait it out, then hand over.
    /// The delay is 1 second for a fresh song and 0 when a pass follows another or the stage
    /// returns from an ad break.
    /// </summary>
    private IEnumerator IEPlayLoop(float delay)
    {
        yield return new WaitForSeconds(delay);
        // A verse never plays silence: it waits for its clips, then starts a new grid from there.
        if (!IsVerseReady(!_isPlayVerse1))
        {
            Log.Info("The stage waits for its sounds to be made before the next verse");
            while (!IsVerseReady(!_isPlayVerse1)) yield return null;
            Clock.Break();
        }
        // Every verse of this step starts on one sample of the audio clock, on the grid while the loop runs on.
        using (Clock.BeginVerse(_cycleTime))
        {
            if (_isPlayVerse1)
            {
                // Flipped as the verse starts, so from here on the readiness checks ask about the
                // verse after this one.
                _isPlayVerse1 = false;
                foreach (var slot in _midiControllerList) slot.PlayVerse2();
                // Must come before the new tweens are made, because it kills every tween that
                // targets the ring or its rectangle.
                ResetCycle();
                if (_imgCycle != null)
                {
                    var img = _imgCycle;
                    img.FillAmount = 1f;
                    Tween.To(() => img.FillAmount, f => img.FillAmount = f, 0f, _cycleTime).SetEase(Ease.Linear).SetTarget(img);
                    var rt = img.Rect;
                    // ResetCycle has just set the rotation to 0, so the turn runs from 0 to -360
                    // and ends upright.
                    float start = rt.LocalRotation;
                    Tween.To(() => rt.LocalRotation, a => rt.LocalRotation = a, start - 360f, _cycleTime).SetEase(Ease.Linear).SetTarget(rt);
                }
            }
            else
            {
                _isPlayVerse1 = true;
                foreach (var slot in _midiControllerList) slot.PlayVerse1();
                ResetCycle();
                if (_imgCycle != null)
                {
                    var img = _imgCycle;
                    img.FillAmount = 0f;
                    Tween.To(() => img.FillAmount, f => img.FillAmount = f, 1f, _cycleTime).SetEase(Ease.Linear).SetTarget(img);
                }
                Log.Error("=====call check");
                RateManagerOf(_uiManager)?.ShowPopup();
            }
        }
        // The wait comes from the clock and not straight from _cycleTime, so that the next pass
        // can meet the clock's grid.
        yield return new WaitForSeconds(Clock.NextWait(_cycleTime));
        // True means verse 1 has just ended, and verse 2 follows at once. Only after verse 2 may
        // an ad break come in, so a round is never cut in half.
        if (_isPlayVerse1) _playSoundRoutine = StartCoroutine(IEPlayLoop(0f));
        else CheckShowBreakAds();
    }

    /// <summary>
    /// Gives null when there is no manager or its object does not implement the interface; the loop
    /// then skips the rating prompt.
    /// </summary>
    private static IRateManager? RateManagerOf(UIManager? manager) => manager?._rateManager as IRateManager;

    /// <summary>
    /// Stops the ring's tweens and sets it upright but leaves its fill alone, so callers that end
    /// the song set the fill to 0 themselves.
    /// </summary>
    private void ResetCycle()
    {
        if (_imgCycle == null) return;
        Tween.Kill(_imgCycle);
        Tween.Kill(_imgCycle.Rect);
        _imgCycle.Rect.LocalRotation = 0f;
    }

    private void CheckShowBreakAds()
    {
        var ads = AdsManager.instance;
        if (ads != null && ads.CanShowInter() && !IsShowingAnyPopup())
        {
            // No new pass is started on this path, so the loop ends here. Clearing the flag is
            // what lets BackFromBreakAds start it again.
            _isPlaying = false;
            _goNative?.SetActive(false);
            ads.HideBanner();
            Clock.Break();
            _uiManager?.ShowPopup<BreakAdsPopup>();
            return;
        }
        _playSoundRoutine = StartCoroutine(IEPlayLoop(0f));
    }

    public void BackFromBreakAds()
    {
        _goNative?.SetActive(true);
        AdsManager.instance?.ShowBanner();
        // Restarts only a song that was paused and still has characters; a loop that is already
        // running is left alone.
        if (CharacterCount() > 0 && !_isPlaying)
        {
            _isPlaying = true;
            StopCoroutine(_playSoundRoutine);
            Clock.Break();
            _playSoundRoutine = StartCoroutine(IEPlayLoop(0f));
        }
    }

    public void BackFromAOA() => BackFromBreakAds();

    public void ShowNative(bool isShow) => _goNative?.SetActive(isShow);

    /// <summary>
    /// Holds back both the ad break and the slot keys. A popup missing from this list holds back
    /// neither.
    /// </summary>
    public static bool IsShowingAnyPopup()
    {
        var ui = UIManager.Instance;
        if (ui == null) return false;
        return Showing<PopupUnlockNewMode>(ui) || Showing<TutorialPopup>(ui) || Showing<SettingsPopup>(ui) || Showing<RateUsPopup>(ui);
    }

    private static bool Showing<T>(UIManager ui) where T : PopupBase => ui.GetPopup<T>() is { IsShowing: true };

    public void MuteAllMidi()
    {
        foreach (var slot in _midiControllerList) slot.HandleMute();
    }

    public void UnMuteAllMidi()
    {
        foreach (var slot in _midiControllerList) slot.HandleUnMute();
    }

    /// <summary>
    /// Gives null without a solo, and also when no slot carries the soloed index any more.
    /// </summary>
    public MidiController? GetSoloMidi()
    {
        if (SoloIndex < 0) return null;
        foreach (var slot in _midiControllerList)
            if (slot.GetIndex() == SoloIndex) return slot;
        return null;
    }

    public void RemoveAllMidi()
    {
        // The loop stops before the characters leave, so no verse starts on slots that are being
        // emptied.
        StopCoroutine(_playSoundRoutine);
        _playSoundRoutine = null;
        // Staggers the departures by a tenth of a second: with seven slots the delays run from 0
        // to 0.6 seconds.
        for (int i = 0; i < _midiControllerList.Count; i++) _midiControllerList[i].HandleRemoveCharacter(i * 0.1f);
        SoloIndex = -1;
        _isPlaying = false;
        Clock.Break();
        ResetCycle();
        if (_imgCycle != null) _imgCycle.FillAmount = 0f;
    }

    // ------------------------------------------------------------------ buttons

    private void ClickReset()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        ShowAdUnit(() =>
        {
            // Checked inside the callback, when the ad step is over; an empty stage is neither
            // reset nor counted.
            if (CharacterCount() == 0) return;
            RemoveAllMidi();
            SoloIndex = -1;
            int rating = PlayerPrefs.GetInt("Rating", 0);
            // The count is read before it is raised, so starting from 0 the popup comes with the
            // fourth counted reset, when the stored value is 3.
            if (rating == 3) _uiManager?.ShowPopup<RateUsPopup>();
            PlayerPrefs.SetInt("Rating", rating + 1);
        }, "click_reset");
    }

    private void ClickHome()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // Leaving starts here: a drag must not land while an interstitial covers the stage.
        CancelDrags();
        // The song ends before the ad step, while the change of screen waits in the callback until
        // that step is done.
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

    /// <summary>The stage's keyboard: 1–7 press a slot's mute button.</summary>
    protected override void Update()
    {
        // This looks at the verse to come, so it can turn true while the present verse still
        // plays. Both markers are updated before the early return, so they stay right under a
        // popup too.
        bool waiting = IsWaitingForSounds;
        SetShown(_goSoundsLoading, waiting);
        SetShown(_goHint, !waiting && AnyFreeSlot());
        if (!_isShowing || IsShowingAnyPopup()) return;
        for (int i = 0; i < SlotCount && i < _midiControllerList.Count; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i) && _midiControllerList[i]._goButtons is { ActiveInHierarchy: true })
                _midiControllerList[i]._btnMute?.Press();
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        // Touches the object only on a change, as Update calls this every frame.
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }

    /// <summary>Esc on the stage acts as its home button.</summary>
    public override bool OnBack()
    {
        // Returns false while the stage is not showing, so the key is reported as handled only
        // when the home button was pressed for it.
        if (!_isShowing) return false;
        _btnHome?.Press();
        return true;
    }
}

/// <summary>Decides by itself whether to offer the rating prompt.</summary>
public interface IRateManager
{
    /// <summary>
    /// The stage calls this at the start of each verse 1, so an implementation must cope with a
    /// call about every 9.6 seconds at the default verse length.
    /// </summary>
    void ShowPopup();
}
