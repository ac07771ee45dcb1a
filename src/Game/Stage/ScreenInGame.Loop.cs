using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Stage;

// The play loop: one verse after the other on the audio clock, the break after verse 2 and the way back.
public sealed partial class ScreenInGame
{
    public void UpdateListCharacter()
    {
        if (IsShowing) HoldThemeSounds();
        if (CharacterCount() == 0)
        {
            StopCoroutine(_playSoundRoutine);
            _playSoundRoutine = null;
            Dial.Clear();
            _isPlaying = false;
            _isPaused = _pauseRequested = false;
            SoloIndex = -1;
            Clock.Break();
            return;
        }
        // A loop the player paused stays paused while characters come and go.
        if (_isPlaying || _isPaused) return;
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
        if (AudioManager.Instance is not { IsAwaitingClips: true }) return true;
        foreach (var slot in _midiControllerList)
            if (!slot.IsVerseReady(verse1)) return false;
        return true;
    }

    /// <summary>The loop is holding a verse for its clips (shown on the stage as getting the sounds ready).</summary>
    public bool IsWaitingForSounds => _isPlaying && CharacterCount() > 0 && !IsVerseReady(!_isPlayVerse1);

    /// <summary>
    /// The loop: each pass waits <paramref name="delay"/> (then 0), starts the next verse and waits it out; after
    /// verse 2 it stops for a break or a pause. One routine and one wait serve every verse, so a running song
    /// allocates nothing from one verse to the next; stopping <see cref="_playSoundRoutine"/> stops the loop.
    /// </summary>
    private IEnumerator IEPlayLoop(float delay)
    {
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            yield return wait.For(delay);
            delay = 0f;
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
                    _isPlayVerse1 = false;
                    foreach (var slot in _midiControllerList) slot.PlayVerse2();
                    CombosOnVerse(2);
                    Dial.RunVerse2(_cycleTime);
                }
                else
                {
                    _isPlayVerse1 = true;
                    foreach (var slot in _midiControllerList) slot.PlayVerse1();
                    CombosOnVerse(1);
                    Dial.RunVerse1(_cycleTime);
                    Log.Diagnostic("=====call check");
                    _uiManager?._rateManager?.ShowPopup();
                }
            }
            yield return wait.For(Clock.NextWait(_cycleTime));
            if (!_isPlayVerse1) _cyclesSinceBreak++;
            if (TakePause()) yield break;
            if (!_isPlayVerse1 && TakeBreakAds()) yield break;
        }
    }

    // Whole cycles played since the stage opened or since its last break: a break comes only after a few.
    private int _cyclesSinceBreak;

    /// <summary>Cycles played on the stage since it opened or since its last break.</summary>
    public int CyclesSinceBreak => _cyclesSinceBreak;

    /// <summary>
    /// The check after every verse 2: true when the loop stops here for an advertisement break. A break needs a few
    /// cycles of play first ("break_ads_min_cycles"), and waits for the next cycle while the player is busy.
    /// </summary>
    private bool TakeBreakAds()
    {
        var ads = AdsManager.instance;
        if (ads == null || !ads.CanShowInter() || IsShowingAnyPopup()) return false;
        if (_cyclesSinceBreak < (RemoteConfigControl.instance?.break_ads_min_cycles ?? RemoteConfigControl.BreakAdsMinCyclesDefault)) return false;
        if (!AdMoment.Allows("The break")) return false;
        _cyclesSinceBreak = 0;
        _isPlaying = false;
        _goNative?.SetActive(false);
        ads.HideBanner();
        Clock.Break();
        _uiManager?.ShowPopup<BreakAdsPopup>();
        return true;
    }

    public void BackFromBreakAds()
    {
        _goNative?.SetActive(true);
        AdsManager.instance?.ShowBanner();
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

    private StageMixControls? _mixControls;

    /// <summary>A recording is armed, under way or being written.</summary>
    public bool IsRecordingOrExporting =>
        (_mixControls ??= GetComponentInChildren<StageMixControls>(true)) is { Recorder.IsBusy: true };

    public static bool IsShowingAnyPopup()
    {
        var ui = UIManager.Instance;
        if (ui == null) return false;
        return Showing<PopupUnlockNewMode>(ui) || Showing<TutorialPopup>(ui) || Showing<SettingsPopup>(ui) || Showing<RateUsPopup>(ui);
    }

    private static bool Showing<T>(UIManager ui) where T : PopupBase => ui.GetPopup<T>() is { IsShowing: true };

    public void RemoveAllMidi()
    {
        StopCoroutine(_playSoundRoutine);
        _playSoundRoutine = null;
        for (int i = 0; i < _midiControllerList.Count; i++) _midiControllerList[i].HandleRemoveCharacter(i * 0.1f);
        SoloIndex = -1;
        _isPlaying = false;
        _isPaused = _pauseRequested = false;
        Clock.Break();
        Dial.Clear();
    }
}
