/*
 * Runs a small sound trial: a click on a sound item goes through an ad call into the choice, which
 * swaps the character's data out of view and then starts a loop of verses. Each pass of the loop
 * plays one verse, waits, and starts the next pass as a new routine, so the stored handle and the
 * verse clock have to be stopped together. A change under way is marked by a flag that refuses
 * further picks until the character is back. New picks are written to the user record, and their
 * count drives the progress text, the pulse on the play button, the unlock popup and whether play
 * opens the stage or only shows a hint. Hiding the screen undoes whatever is still running, so it
 * must come before another screen is shown.
 */
using System.Collections;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Loop;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// The solo mode: the sounds of the first two themes, heard one at a time on one character that alternates its
/// first and second verse. Trying two different sounds opens the way to the mixing stage; the distinct sounds
/// tried are saved in the user record.
/// </summary>
public sealed class DemoScreen : ScreenBase
{
    public const string Placement = "solo";
    /// <summary>
    /// Compared with distinct sounds, not clicks: trying the same sound twice still counts as 1.
    /// </summary>
    public const int Goal = 2;
    /// <summary>
    /// Seconds for one way. A change of character moves out and back, so it takes two of these, 1
    /// second in all.
    /// </summary>
    public const float MoveTime = 0.5f;

    internal DemoSoundUIItem? _cellItem;
    internal List<DemoSoundUIItem> _demoSoundItemList = new();
    internal CharacterController? _characterController;
    internal Button? _btnSetting, _btnPlay, _btnHome;
    internal Image? _imgTime;
    internal GameObject? _goBasic, _goCurrent, _goHint, _goProcess, _goHandTutorial;
    internal Text? _txtProcess;
    internal RectTransform? _tfCharacterHolder, _tfShowPos, _tfHidePos, _tfPlaying;
    /// <summary>
    /// The mark on the chosen item that the playing mark replaces. It is kept so that the next
    /// choice, or hiding the screen, can turn it on again.
    /// </summary>
    internal RectTransform? _tfCanPlay;
    /// <summary>
    /// True from a choice until the character is back in place; item clicks are ignored meanwhile.
    /// A path that cuts the move short must clear it, or no sound could be picked again.
    /// </summary>
    internal bool _isChanging;
    /// <summary>
    /// Tells which verse was started last: true after verse 1, so the next pass plays verse 2 and
    /// sets it back to false.
    /// </summary>
    internal bool _isPlayVerse1;
    /// <summary>
    /// Seconds per verse, used as it stands only until LoadSoundData finds a theme entry to take
    /// the cycle time from.
    /// </summary>
    internal float _loopTime = 4.8f;
    /// <summary>
    /// Replaced at the end of each pass by the routine of the next one, so it must be stored anew
    /// whenever the loop is started.
    /// </summary>
    internal Routine? _routinePlayLoop;
    internal Routine? _routineShowHint;
    internal int _currentIndex = -1;

    /// <summary>Places the verses on the audio clock, as the stage does.</summary>
    public VerseClock Clock { get; } = new();

    /// <summary>
    /// Null when there is no data manager or no user record; DoneCount then reads 0 and CountTried
    /// saves nothing.
    /// </summary>
    private static UserData? User => DataManager.Instance?.GetData<UserData>();

    /// <summary>The count of distinct sounds tried, over every launch.</summary>
    public int DoneCount => User?.UserSaveData.DemoDoneList.Count ?? 0;

    private Tween? _pulse;

    /// <summary>Whether the play button pulses (the goal is reached).</summary>
    public bool IsPulsing => _pulse is { IsActive: true };

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        // The cell is only the pattern that LoadSoundData copies, so it is kept out of sight
        // itself.
        if (_cellItem != null && _cellItem.gameObject.ActiveSelf) _cellItem.gameObject.SetActive(false);
        LoadSoundData();
        _goBasic?.SetActive(true);
        _goCurrent?.SetActive(false);
        // NoticePop grows a notice only when its scale is not 1, so starting from zero is what
        // makes the first hint pop in.
        if (_goHint != null) _goHint.Rect.LocalScale = Vector3.Zero;
        if (_tfCharacterHolder != null && _tfShowPos != null) _tfCharacterHolder.AnchoredPosition = _tfShowPos.AnchoredPosition;
        _isChanging = false;
        Bind(_btnPlay, ClickPlay);
        Bind(_btnSetting, ClickSetting);
        Bind(_btnHome, ClickHome);
    }

    /// <summary>
    /// A verse already running keeps its length, because the loop reads the time once its delay is
    /// over and not again until the next pass.
    /// </summary>
    public void SetCycleTime(float time) => _loopTime = time;

    private static readonly ThemeEnum[] DemoThemeList = [ThemeEnum.Theme1, ThemeEnum.Theme2];
    /// <summary>
    /// Static fields are set in the order they are written, so this line must stay below
    /// DemoThemeList; above it, the list would still be null.
    /// </summary>
    private static readonly string[] DemoThemes = [.. DemoThemeList.Select(t => t.ToString())];

    /// <summary>
    /// Fills the items in theme order, Theme1 first. Items are reused and only the shortfall is
    /// created: with 3 items and 14 sounds, 11 are added. Items beyond the last sound get null
    /// data.
    /// </summary>
    public void LoadSoundData()
    {
        if (DataManager.Instance?.GetConfig<ThumbConfigSO>()?.GetData(0) is { } thumb) _loopTime = thumb.CycleTime;
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        var sounds = new List<CharacterSoundData>();
        if (config != null)
        {
            foreach (var theme in DemoThemeList) sounds.AddRange(config.GetAllDataTheme(theme));
        }
        else Log.Error("DemoScreen: there is no character configuration, so there are no sounds to try");
        while (_demoSoundItemList.Count < sounds.Count && _cellItem != null)
            _demoSoundItemList.Add(Instantiate(_cellItem, _cellItem.gameObject.Parent));
        for (int i = 0; i < _demoSoundItemList.Count; i++)
            _demoSoundItemList[i].SetData(i < sounds.Count ? sounds[i] : null);
        foreach (var item in _demoSoundItemList)
        {
            var it = item;
            it.AddClickListener(() => OnDemoItemClick(it));
        }
        // The pointing hand sits among the items and must draw over them.
        if (_goHandTutorial != null && _cellItem != null && _goHandTutorial.Parent == _cellItem.gameObject.Parent)
        {
            _goHandTutorial.SetAsLastSibling();
            if (_goHandTutorial.GetComponent<FollowSibling>() is { } follow && _demoSoundItemList.Count > 0)
                follow.Target = _demoSoundItemList[0].Rect;
        }
    }

    public override void OnShow()
    {
        base.OnShow();
        // Its sounds come from both themes.
        AudioManager.Instance?.UseThemes(DemoThemes);
        Tween.Delay(1f, () => MRECCollapManager.Instance?.ShowCollap(), realTime: true);
        _goBasic?.SetActive(true);
        _goCurrent?.SetActive(false);
        _tfPlaying?.gameObject.SetActive(false);
        foreach (var item in _demoSoundItemList) item.SetSelected(false);
        _goHint?.SetActive(false);
        StopPulse();
        // The saved count picks the state: 0 shows the pointing hand and "0/2", 1 shows "1/2"
        // alone, and 2 or more hides the progress and pulses the play button.
        int c = DoneCount;
        if (_txtProcess != null) _txtProcess.Value = $"{c}/{Goal}";
        _goProcess?.SetActive(c < Goal);
        _goHandTutorial?.SetActive(false);
        if (c >= Goal) StartPulse();
        else if (c == 0) _goHandTutorial?.SetActive(true);
    }

    public override void OnHide()
    {
        base.OnHide();
        AudioManager.Instance?.StopMusic(EMusic.bgm);
        StopPlayLoop();
        // A change of character caught half-way would otherwise finish unseen and start its sound behind the next
        // screen: the character goes back to its place and stays silent.
        if (_isChanging)
        {
            if (_tfCharacterHolder != null)
            {
                Tween.Kill(_tfCharacterHolder);
                if (_tfShowPos != null) _tfCharacterHolder.AnchoredPosition = _tfShowPos.AnchoredPosition;
            }
            _isChanging = false;
        }
        _characterController?.Disappear();
        _characterController?.Mute();
        _tfPlaying?.gameObject.SetActive(false);
        _tfCanPlay?.gameObject.SetActive(true);
    }

    public override bool OnBack()
    {
        // False leaves the back key unhandled by this screen. While showing, it presses the home
        // button, so back takes the same way out as a click, ad call included.
        if (!_isShowing) return false;
        _btnHome?.Press();
        return true;
    }

    // ------------------------------------------------------------------ choosing a sound

    public void OnDemoItemClick(DemoSoundUIItem item)
    {
        if (_isChanging || !item.gameObject.ActiveSelf || item.IsSelected || item.Data == null) return;
        AudioManager.Instance?.StopMusic(EMusic.bgm);
        AudioManager.Instance?.PlaySound(ESound.click);
        ShowAdUnit(() => ChooseSound(item));
    }

    /// <summary>
    /// Without an ads manager the action runs at once, so choosing a sound and going home work
    /// without ads.
    /// </summary>
    private static void ShowAdUnit(Action done)
    {
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(done, Placement, false, null, false);
        else done();
    }

    private void ChooseSound(DemoSoundUIItem item)
    {
        var data = item.Data;
        if (data == null) return;
        AdsManager.instance?.SetDone();
        _goHandTutorial?.SetActive(false);

        foreach (var other in _demoSoundItemList) other.SetSelected(false);
        item.SetSelected(true);

        if (_tfPlaying != null && item.TFCanPlay != null)
        {
            // Until line's end of this block _tfCanPlay still means the previous item's mark,
            // which is turned on again before the field moves to the new item. The playing mark
            // takes the new mark's anchors and position but stays hidden until the loop starts.
            _tfPlaying.gameObject.SetActive(false);
            _tfCanPlay?.gameObject.SetActive(true);
            _tfPlaying.gameObject.SetParent(item.gameObject);
            _tfPlaying.AnchorMin = item.TFCanPlay.AnchorMin;
            _tfPlaying.AnchorMax = item.TFCanPlay.AnchorMax;
            _tfPlaying.AnchoredPosition = item.TFCanPlay.AnchoredPosition;
            _tfPlaying.gameObject.SetAsLastSibling();
        }
        _tfCanPlay = item.TFCanPlay;

        StopPlayLoop();
        _characterController?.Disappear();

        _isChanging = true;
        // Set before CountTried runs below, which saves this index.
        _currentIndex = data.Index;
        // The data is swapped while the holder is at its hidden position. With the loop's own
        // delay, the first verse comes 0.5 + 0.5 + 0.5 = 1.5 seconds after the choice.
        MoveHolder(_tfHidePos, () =>
        {
            _goBasic?.SetActive(false);
            _goCurrent?.SetActive(true);
            if (_characterController != null)
            {
                _characterController.SetData(data);
                _characterController.Appear();
            }
            MoveHolder(_tfShowPos, () =>
            {
                _isChanging = false;
                StopPlayLoop();
                _routinePlayLoop = StartCoroutine(IEPlayLoop(0.5f));
            });
        });

        // Runs right away, not after the moves, so the sound counts even if the screen is hidden
        // half-way through the change.
        CountTried();
    }

    private void MoveHolder(RectTransform? to, Action done)
    {
        var holder = _tfCharacterHolder;
        // With nothing to move, the next step still runs at once; otherwise _isChanging would stay
        // true and block the items.
        if (holder == null || to == null) { done(); return; }
        Tween.Kill(holder);
        Tween.To(() => holder.AnchoredPosition, p => holder.AnchoredPosition = p, to.AnchoredPosition, MoveTime)
            .SetTarget(holder).OnComplete(done);
    }

    /// <summary>Counts the chosen sound once over all launches, and reacts to the goal.</summary>
    private void CountTried()
    {
        var user = User;
        if (user == null || _currentIndex < 0) return;
        var list = user.UserSaveData.DemoDoneList;
        if (list.Contains(_currentIndex)) return;
        list.Add(_currentIndex);
        user.SaveData();
        int c = list.Count;
        if (_txtProcess != null)
        {
            _txtProcess.Value = $"{c}/{Goal}";
            var r = _txtProcess.Rect;
            // A bump caught half-way is dropped and the scale reset, so the text swells from 1 to
            // 1.3 and returns to 1 each time.
            Tween.Kill(r);
            r.LocalScale = Vector3.One;
            Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1.3f, 0.1f).SetEase(Ease.Linear).SetDecorative().SetTarget(r)
                .OnComplete(() => Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1f, 0.3f).SetEase(Ease.Linear).SetDecorative().SetTarget(r));
        }
        _goProcess?.SetActive(c < Goal);
        if (c < Goal) return;
        // The third distinct sound offers the popup here; at exactly two, the play loop offers it
        // after a second verse. The count is tested first because reading UnlockPopup may create
        // the popup.
        if (c == Goal + 1 && UnlockPopup is { HasShowedOnce: false }) _uiManager?.ShowPopup<PopupUnlockNewMode>();
        if (_btnPlay != null && _btnPlay.Rect.LocalScale.X == 1f && !IsPulsing)
        {
            StartPulse();
            // The hint asks for more sounds, which no longer applies. Stopping its routine also
            // stops the step that would hide it, so it is hidden here.
            StopCoroutine(_routineShowHint);
            _routineShowHint = null;
            _goHint?.SetActive(false);
        }
    }

    private PopupUnlockNewMode? UnlockPopup => _uiManager?.GetPopup<PopupUnlockNewMode>();

    private void StartPulse()
    {
        if (_btnPlay == null) return;
        var r = _btnPlay.Rect;
        Tween.Kill(r);
        r.LocalScale = Vector3.One;
        // Endless, 0.5 seconds up to 1.1 and 0.5 seconds back. The tween is kept so that IsPulsing
        // can be answered.
        _pulse = Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1.1f, 0.5f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).SetDecorative().SetTarget(r);
    }

    private void StopPulse()
    {
        _pulse = null;
        if (_btnPlay == null) return;
        Tween.Kill(_btnPlay.Rect);
        // Back to exactly 1, which CountTried tests before it starts a pulse.
        _btnPlay.Rect.LocalScale = Vector3.One;
    }

    // ------------------------------------------------------------------ the play loop

    private void StopPlayLoop()
    {
        StopCoroutine(_routinePlayLoop);
        _routinePlayLoop = null;
        Clock.Break();
    }

    public IEnumerator IEPlayLoop(float delay)
    {
        yield return new WaitForSeconds(delay);
        var ring = _imgTime;
        if (ring != null)
        {
            // The fill and the turn are keyed on two targets, the image and its rect, so both are
            // killed before the new verse sets them up.
            Tween.Kill(ring);
            Tween.Kill(ring.Rect);
            ring.Rect.LocalRotation = 0f;
        }
        _tfPlaying?.gameObject.SetActive(true);
        _tfCanPlay?.gameObject.SetActive(false);
        using (Clock.BeginVerse(_loopTime))
        {
            // Verse 1 fills the ring from 0 to 1; verse 2 empties it from 1 to 0 while it makes
            // one full turn of 360 degrees.
            if (_isPlayVerse1)
            {
                _isPlayVerse1 = false;
                _characterController?.PlayVerse2();
                if (ring != null)
                {
                    ring.FillAmount = 1f;
                    Tween.To(() => ring.FillAmount, f => ring.FillAmount = f, 0f, _loopTime).SetEase(Ease.Linear).SetTarget(ring);
                    var rt = ring.Rect;
                    float start = rt.LocalRotation;
                    Tween.To(() => rt.LocalRotation, a => rt.LocalRotation = a, start - 360f, _loopTime).SetEase(Ease.Linear).SetTarget(rt);
                }
            }
            else
            {
                _isPlayVerse1 = true;
                _characterController?.PlayVerse1();
                if (ring != null)
                {
                    ring.FillAmount = 0f;
                    Tween.To(() => ring.FillAmount, f => ring.FillAmount = f, 1f, _loopTime).SetEase(Ease.Linear).SetTarget(ring);
                }
            }
        }
        // The wait is asked of the clock rather than taken as _loopTime, so the next verse follows
        // the clock's placing.
        yield return new WaitForSeconds(Clock.NextWait(_loopTime));
        // The flag is false only after a second verse, so the popup waits until both verses have
        // had their turn.
        if (!_isPlayVerse1 && _currentIndex >= 0 && DoneCount == Goal && UnlockPopup is { HasShowedOnce: false })
            _uiManager?.ShowPopup<PopupUnlockNewMode>();
        _routinePlayLoop = StartCoroutine(IEPlayLoop(0f));
    }

    // ------------------------------------------------------------------ buttons

    public void ClickPlay()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // Below the goal the click only restarts the hint; the old routine is stopped first, or
        // its end would hide the new hint early.
        if (DoneCount < Goal)
        {
            StopCoroutine(_routineShowHint);
            _routineShowHint = StartCoroutine(IEShowHint());
            return;
        }
        var thumb = DataManager.Instance?.GetConfig<ThumbConfigSO>()?.GetData(0);
        // Checked before anything is stopped or hidden, so a missing theme leaves the demo on
        // screen and playing.
        if (thumb == null)
        {
            Log.Error("DemoScreen: no theme has Index 0, so there is no stage to open");
            return;
        }
        StopPlayLoop();
        _characterController?.Disappear();
        OnHide();
        // Fetched without being shown, so that the theme and cycle time are in place before OnShow
        // runs.
        var stage = _uiManager?.GetScreen<ScreenInGame>();
        if (stage == null) return;
        stage.SetTheme(thumb.Theme, ContentAssets.Sprite(thumb.BG));
        stage.SetCycleTime(thumb.CycleTime);
        stage.OnShow();
    }

    public IEnumerator IEShowHint()
    {
        if (_goHint == null) yield break;
        // The rect is the tween key, so a repeated hint kills the earlier one's tweens before it
        // starts its own.
        yield return NoticePop.Show(_goHint, _goHint.Rect);
    }

    public void ClickSetting()
    {
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        _uiManager?.ShowPopup<SettingsPopup>();
    }

    public void ClickHome()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // Hiding waits for the ad call to finish; until then the screen stays up and its loop is
        // not stopped here.
        ShowAdUnit(() =>
        {
            OnHide();
            _uiManager?.ShowScreen<HomeScreen>();
        });
    }
}
