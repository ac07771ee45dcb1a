using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.Slots;

/// <summary>
/// One place on the stage: an idle figure while empty, a character with mute, solo and remove controls while
/// occupied, and a sink-and-rise animation when the character leaves.
/// </summary>
public sealed class MidiController : Component, IFocusable
{
    public ThemeEnum Theme = ThemeEnum.Theme1;
    public RectTransform? Hitbox;
    internal GameObject? _goHighlight;
    internal GameObject? _goButtons;
    internal GameObject? _goMuteActive;
    internal GameObject? _goSoloActive;
    /// <summary>The on look of the mute and solo buttons, following the marks above the character.</summary>
    internal GameObject? _goMuteOn, _goSoloOn;
    // The buttons' own labels, hidden while the pressed look (with a label of its own) lies over them.
    internal GameObject? _goMuteLabel, _goSoloLabel;
    internal SkeletonGraphic? _skeletonIdle;
    internal RectTransform? _rtAnimation;
    internal Button? _btnMute, _btnSolo, _btnRemove, _btnRemoveBig;
    internal CharacterController? _characterController;
    internal ISlotStage? _levelController;
    internal CharacterSoundData? _cachedData;
    internal float _randomHeight;
    internal readonly float _lowHeight = -50f;
    internal Routine? _idleRoutine;
    internal bool _isRelease;
    public List<string> idleAnim = ["idle_1", "idle_2", "idle_3", "idle_4", "idle_5", "idle_6", "idle_7", "idle_8"];

    // One generator for the slots' choices; seedable so tests and replays see the same idle moves.
    internal static Random Random { get; set; } = new();

    public bool HasMidi => _characterController != null && _characterController.gameObject.ActiveSelf;
    public bool IsDoneAnimation => !_isRelease;
    /// <summary>The sound this slot's character plays; -1 when empty, although it still remembers its last sound.</summary>
    public int GetIndex() => HasMidi && _cachedData != null ? _cachedData.Index : -1;

    /// <summary>A spot takes the focus while it stands on the stage: Enter fills it, or lifts its character.</summary>
    public bool CanFocus => _levelController != null;

    public RectTransform FocusRect => Hitbox ?? Rect;

    protected override void Awake()
    {
        Bind(_btnMute, ClickMute);
        Bind(_btnSolo, ClickSolo);
        Bind(_btnRemove, ClickRemove);
        Bind(_btnRemoveBig, ClickRemove);
        // The spot stands for its character on the keyboard (Enter lifts it, Delete removes it).
        if (_btnRemoveBig != null) _btnRemoveBig.Focusable = false;
        _characterController?.gameObject.SetActive(false);
        _goHighlight?.SetActive(false);
        _skeletonIdle?.gameObject.SetActive(true);
        AnimateIdle();
        _goButtons?.SetActive(false);
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(false);
    }

    public void Init(ISlotStage levelController)
    {
        _levelController = levelController;
        _randomHeight = RandomHeight();
        if (_rtAnimation != null) _rtAnimation.AnchoredY = _randomHeight;
    }

    private float RandomHeight() => _lowHeight + (float)Random.NextDouble() * (0f - _lowHeight);

    public void AddCharacter(CharacterSoundData data)
    {
        _cachedData = data;
        if (_characterController != null)
        {
            _characterController.SetData(data);
            _characterController.gameObject.SetActive(true);
            _characterController.Appear();
        }
        _goHighlight?.SetActive(false);
        _skeletonIdle?.gameObject.SetActive(false);
        StopAnimateIdle();
        _goButtons?.SetActive(true);
        PlaceSound();
        if (_levelController == null || _levelController.SoloIndex < 0) HandleUnMute();
        else HandleMute();
    }

    // The buttons mirror the marks, which every path of mute, solo, move and remove keeps right.
    protected override void LateUpdate()
    {
        Mirror(_goMuteOn, _goMuteLabel, _goMuteActive);
        Mirror(_goSoloOn, _goSoloLabel, _goSoloActive);
    }

    private static void Mirror(GameObject? look, GameObject? label, GameObject? mark)
    {
        bool on = mark is { ActiveSelf: true };
        if (look != null && look.ActiveSelf != on) look.SetActive(on);
        if (label != null && look != null && label.ActiveSelf == on) label.SetActive(!on);
    }

    public bool IsHighlighted => _goHighlight != null && _goHighlight.ActiveSelf;

    /// <summary>Puts the sound of the character standing here at this slot's place in the stereo field.</summary>
    private void PlaceSound() => _characterController?.SetPan(StagePan.OfSlot(_levelController?.SlotIndexOf(this) ?? -1));

    public void SetHighlight(bool isHighlight)
    {
        if (HasMidi) return;
        // Hovered shows the highlight in place of the idle figure.
        _goHighlight?.SetActive(isHighlight);
        _skeletonIdle?.gameObject.SetActive(!isHighlight);
        if (isHighlight) StopAnimateIdle(); else AnimateIdle();
    }

    public void HandleMute()
    {
        if (!HasMidi) return;
        _characterController!.Mute();
        _goMuteActive?.SetActive(true);
        _goSoloActive?.SetActive(false);
    }

    public void HandleUnMute()
    {
        if (!HasMidi) return;
        _characterController!.UnMute();
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(false);
        ChangeSoloStateNoNone();
    }

    private void ChangeSoloStateNoNone()
    {
        var stage = _levelController;
        if (stage == null || _cachedData == null || _cachedData.Index == stage.SoloIndex) return;
        var solo = stage.GetSoloMidi();
        solo?.HandleUnMute();
        stage.SoloIndex = -1;
    }

    private static void Feedback()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        VibrationManager.Instance?.Haptic(VibrationManager.EHapticType.LightImpact);
    }

    public void ClickMute()
    {
        if (!HasMidi) return;
        Feedback();
        if (!_characterController!.IsMuted) HandleMute();
        else HandleUnMute();
    }

    public void ClickSolo()
    {
        Feedback();
        var stage = _levelController;
        if (stage == null || _cachedData == null) return;
        if (_cachedData.Index != stage.SoloIndex)
        {
            stage.MuteAllMidi();
            stage.SoloIndex = _cachedData.Index;
            HandleUnMute();
            _goMuteActive?.SetActive(false);
            _goSoloActive?.SetActive(true);
        }
        else
        {
            stage.UnMuteAllMidi();
            stage.SoloIndex = -1;
        }
    }

    public void ClickRemove()
    {
        // The character itself is a remove control, so a second tap while it sinks away is likely: it does nothing.
        if (_isRelease) return;
        Feedback();
        if (!HasMidi) return;
        _goButtons?.SetActive(false);
        var stage = _levelController;
        if (stage != null && stage.SoloIndex == _characterController!.Index)
        {
            stage.UnMuteAllMidi();
            stage.SoloIndex = -1;
        }
        ReleaseCharacter(0);
        _goHighlight?.SetActive(false);
        AnimateIdle();
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(false);
    }

    public void HandleRemoveCharacter(float delayTime) => ReleaseCharacter(delayTime);

    private void ReleaseCharacter(float delayTime)
    {
        if (_isRelease) return;
        _goButtons?.SetActive(false);
        HandleMute();
        _isRelease = true;
        var rt = _rtAnimation;
        if (rt == null) { FinishRelease(); return; }
        Tween.To(() => rt.AnchoredY, y => rt.AnchoredY = y, -500f, 0.5f).SetDelay(delayTime).SetTarget(this)
            .OnComplete(() =>
            {
                _characterController?.gameObject.SetActive(false);
                _characterController?.Disappear();
                // The marks belong to the character that has gone; an empty slot shows none.
                _goMuteActive?.SetActive(false);
                _goSoloActive?.SetActive(false);
                _skeletonIdle?.gameObject.SetActive(true);
                AnimateIdle();
                _randomHeight = RandomHeight();
                Tween.To(() => rt.AnchoredY, y => rt.AnchoredY = y, _randomHeight, 0.5f).SetTarget(this).OnComplete(FinishRelease);
            });
    }

    private void FinishRelease()
    {
        _isRelease = false;
        _levelController?.ReActiveSoundItem(_characterController?.Index ?? 0);
        _levelController?.UpdateListCharacter();
    }

    /// <summary>
    /// The solo button's work without its click and pulse: every other character muted, this one heard and marked.
    /// </summary>
    public void ApplySolo()
    {
        var stage = _levelController;
        if (!HasMidi || stage == null || _cachedData == null) return;
        stage.MuteAllMidi();
        stage.SoloIndex = _cachedData.Index;
        HandleUnMute();
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(true);
    }

    /// <summary>Whether the muted mark shows (the character is muted).</summary>
    public bool IsMutedShown => _goMuteActive is { ActiveSelf: true };

    /// <summary>
    /// Empties the slot at once, without the leave animation or the loop's reaction: for a stage being set up anew.
    /// The sound's palette item is freed.
    /// </summary>
    public void ClearNow()
    {
        Tween.Kill(this);
        bool had = HasMidi;
        int index = _characterController?.Index ?? -1;
        if (_characterController != null)
        {
            _characterController.Mute();
            _characterController.gameObject.SetActive(false);
            _characterController.Disappear();
        }
        _isRelease = false;
        _goButtons?.SetActive(false);
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(false);
        _goHighlight?.SetActive(false);
        _skeletonIdle?.gameObject.SetActive(true);
        AnimateIdle();
        if (_rtAnimation != null) _rtAnimation.AnchoredY = _randomHeight;
        if (had) _levelController?.ReActiveSoundItem(index);
    }

    /// <summary>
    /// Moves this slot's character to <paramref name="other"/>, or swaps the two characters when both stand. Each
    /// character object moves whole, with its dance and its playing sound, so nothing restarts and nothing is
    /// silent for a moment; its mute and solo marks go with it. False (nothing changed) while either slot is in
    /// its leave animation or this one is empty.
    /// </summary>
    public bool MoveCharacterTo(MidiController other)
    {
        if (other == this || !HasMidi || _isRelease || other._isRelease) return false;
        var mine = _characterController!;
        var theirs = other._characterController;
        if (theirs == null) return false;
        bool otherHad = other.HasMidi;
        bool myMute = IsMutedShown, mySolo = _goSoloActive is { ActiveSelf: true };
        bool theirMute = other.IsMutedShown, theirSolo = other._goSoloActive is { ActiveSelf: true };

        SwapObject(mine.gameObject, theirs.gameObject);
        (_characterController, other._characterController) = (theirs, mine);
        (_cachedData, other._cachedData) = (other._cachedData, _cachedData);
        (_btnRemoveBig, other._btnRemoveBig) = (other._btnRemoveBig, _btnRemoveBig);
        Bind(_btnRemoveBig, ClickRemove);
        Bind(other._btnRemoveBig, other.ClickRemove);

        // Each sound goes with its character, gliding to its new place.
        PlaceSound();
        other.PlaceSound();
        other.ShowOccupied(myMute, mySolo);
        if (otherHad) ShowOccupied(theirMute, theirSolo);
        else ShowEmpty();
        return true;
    }

    // Each object takes the other's place: parent, order among its siblings (so the controls stay on top) and layout.
    private static void SwapObject(GameObject a, GameObject b)
    {
        var pa = a.Parent!;
        var pb = b.Parent!;
        int ia = a.SiblingIndex, ib = b.SiblingIndex;
        var (posA, sizeA) = (a.Rect.AnchoredPosition, a.Rect.SizeDelta);
        var (posB, sizeB) = (b.Rect.AnchoredPosition, b.Rect.SizeDelta);
        a.SetParent(pb);
        b.SetParent(pa);
        a.SetSiblingIndex(ib);
        b.SetSiblingIndex(ia);
        a.Rect.AnchoredPosition = posB;
        a.Rect.SizeDelta = sizeB;
        b.Rect.AnchoredPosition = posA;
        b.Rect.SizeDelta = sizeA;
    }

    private void ShowOccupied(bool muted, bool solo)
    {
        _goHighlight?.SetActive(false);
        _skeletonIdle?.gameObject.SetActive(false);
        StopAnimateIdle();
        _goButtons?.SetActive(true);
        _goMuteActive?.SetActive(muted && !solo);
        _goSoloActive?.SetActive(solo);
    }

    private void ShowEmpty()
    {
        _goButtons?.SetActive(false);
        _goMuteActive?.SetActive(false);
        _goSoloActive?.SetActive(false);
        _goHighlight?.SetActive(false);
        _skeletonIdle?.gameObject.SetActive(true);
        AnimateIdle();
    }

    /// <summary>Whether this slot can play the verse to come now: empty, or its character's clip is there.</summary>
    public bool IsVerseReady(bool verse1) => !HasMidi || _characterController!.IsVerseReady(verse1);

    public void PlayVerse1()
    {
        if (HasMidi) _characterController!.PlayVerse1();
    }

    public void PlayVerse2()
    {
        if (HasMidi) _characterController!.PlayVerse2();
    }

    private void AnimateIdle()
    {
        StopCoroutine(_idleRoutine);
        _idleRoutine = gameObject.ActiveInHierarchy ? StartCoroutine(IERandomIdle()) : null;
    }

    private void StopAnimateIdle()
    {
        StopCoroutine(_idleRoutine);
        _idleRoutine = null;
        _skeletonIdle?.AnimationState?.SetAnimation(0, "idle", true);
    }

    private IEnumerator IERandomIdle()
    {
        _skeletonIdle?.AnimationState?.SetAnimation(0, "idle", true);
        yield return new WaitForSeconds(2f + (float)Random.NextDouble() * 6f);
        string move = idleAnim.Count > 0 ? idleAnim[Random.Next(idleAnim.Count)] : "idle";
        _skeletonIdle?.AnimationState?.SetAnimation(0, move, false);
        yield return new WaitForSeconds(0.05f);
        float duration = _skeletonIdle?.SkeletonData?.FindAnimation(move)?.Duration ?? 0f;
        yield return new WaitForSeconds(Math.Max(0f, duration - 0.05f));
        if (_skeletonIdle != null && _skeletonIdle.gameObject.ActiveSelf) _idleRoutine = StartCoroutine(IERandomIdle());
    }
}
