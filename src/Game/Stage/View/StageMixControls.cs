/*
 * Connects the stage's buttons and keys to recording, saving and exporting, and reports the
 * outcomes in one shared notice. Clicks go to the StageRecorder or open a popup whose callback
 * ends in ShowNotice; the recorder's own events end there too. Start passes the stage clock's
 * verse starts to the recorder, and Update then drives it each frame, ends or cancels a take when
 * the stage stops or is hidden, and refreshes the recording light and paused mark. Keys arrive
 * through the focus fallback, held only while this component is enabled.
 */
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Stage.View;

/// <summary>
/// The stage's record, save and export buttons, the recording light with its time, the paused mark, and the notice
/// that says where a file went (with a button that opens its folder). Also the stage's desktop keys: R records,
/// Space pauses, Delete or Backspace removes the character of the focused spot (while the keyboard is in use) or the
/// one under the pointer.
/// </summary>
public sealed class StageMixControls : Component, IKeyHandler
{
    internal ScreenInGame? _stage;
    internal Button? _btnRecord, _btnSave, _btnExport;
    internal Text? _txtRecord;
    internal GameObject? _goRecording;
    internal Text? _txtRecording;
    internal GameObject? _goPaused;
    internal GameObject? _goNotice;
    internal Text? _txtNotice;
    internal Button? _btnOpenFolder, _btnCloseNotice;

    /// <summary>Seconds a notice stays up.</summary>
    public const float NoticeSeconds = 10f;

    public StageRecorder Recorder { get; } = new();

    /// <summary>
    /// Folder of the notice now up; null when it has none to open.
    /// </summary>
    private string? _noticeFolder;
    /// <summary>
    /// Keeps Start from hooking the clock twice and lets OnDestroy unhook only what was hooked.
    /// </summary>
    private bool _subscribed;

    /// <summary>The last notice shown (for the log and the tests).</summary>
    public string? LastNotice { get; private set; }

    protected override void Awake()
    {
        Bind(_btnRecord, ClickRecord);
        Bind(_btnSave, ClickSave);
        Bind(_btnExport, ClickExport);
        Bind(_btnOpenFolder, ClickOpenFolder);
        Bind(_btnCloseNotice, HideNotice);
        Recorder.Written += path => ShowNotice($"Recording saved: {path}", Path.GetDirectoryName(path));
        Recorder.Failed += message => ShowNotice(message, null);
        _goNotice?.SetActive(false);
        _goRecording?.SetActive(false);
        _goPaused?.SetActive(false);
    }

    /// <summary>
    /// The stage must be set before this runs; without it no verse start reaches the recorder.
    /// </summary>
    protected override void Start()
    {
        if (_stage == null || _subscribed) return;
        _stage.Clock.VerseStarted += Recorder.OnVerseStarted;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_stage != null && _subscribed) _stage.Clock.VerseStarted -= Recorder.OnVerseStarted;
        Recorder.Cancel();
    }

    protected override void OnApplicationQuit() => Recorder.Cancel();

    public void ClickRecord()
    {
        if (_stage == null) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        // One button does it all: idle arms, armed or recording stops at the last verse's end, and
        // a click while the take is already finishing changes nothing.
        if (Recorder.IsBusy)
        {
            if (Recorder.State == StageRecorder.EState.Finishing) return;
            Recorder.Stop(_stage.Clock.LastVerseEnd);
            return;
        }
        // The old notice goes only when arming succeeds; otherwise whatever is up stays readable.
        if (Recorder.Arm(_stage.CurrentTheme)) HideNotice();
    }

    public void ClickSave()
    {
        if (_stage == null) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        var mix = _stage.CurrentMix();
        if (mix.Slots.Count == 0)
        {
            ShowNotice("Put a sound on the stage first: there is nothing to save yet.", null);
            return;
        }
        var popup = _stage.UIManager?.ShowPopup<MixNamePopup>();
        popup?.Ask("Save this mix", MixLibrary.DefaultName(mix.Theme, DateTime.Now), "Save", name =>
        {
            ShowNotice($"Saving \"{Mix.CleanName(name)}\"…", null);
            // The mix was taken at the click, before the popup opened; the with expression makes a
            // copy that differs only in the typed name.
            MixLibrary.Save(mix with { Name = name }, result =>
            {
                // The result comes through a callback, by which time this component may have been
                // destroyed, so its notice is touched only while it lives.
                if (IsAlive(this)) ShowNotice(result.Kept ? $"Saved as \"{result.Value!.Name}\" in My mixes." : result.Error!, null);
            });
        });
    }

    public void ClickExport()
    {
        if (_stage == null) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        var mix = _stage.CurrentMix();
        if (mix.Slots.Count == 0)
        {
            ShowNotice("Put a sound on the stage first: there is nothing to export yet.", null);
            return;
        }
        _stage.UIManager?.ShowPopup<ExportMixPopup>()?.Ask(mix, _stage._cycleTime, path => ShowNotice($"Exported: {path}", Path.GetDirectoryName(path)));
    }

    private void ClickOpenFolder()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (_noticeFolder != null) FolderOpener.Current.OpenFolder(_noticeFolder);
    }

    /// <summary>Shows <paramref name="message"/> for a while; with a folder, the notice offers to open it.</summary>
    public void ShowNotice(string message, string? folder)
    {
        // Kept even when there is no notice object to show it on.
        LastNotice = message;
        _noticeFolder = folder;
        if (_goNotice == null) return;
        _goNotice.SetActive(true);
        if (_txtNotice != null) _txtNotice.Value = message;
        _btnOpenFolder?.gameObject.SetActive(folder != null);
        // Drops the previous notice's timer. Without this, a notice shown 8 seconds after another
        // would be hidden after 2 seconds by the first one's delay. Setting the notice as the
        // delay's target is what lets Kill find it.
        Tween.Kill(_goNotice);
        Tween.Delay(NoticeSeconds, HideNotice, realTime: true).SetTarget(_goNotice);
    }

    private void HideNotice()
    {
        if (_goNotice == null) return;
        Tween.Kill(_goNotice);
        _goNotice.SetActive(false);
    }

    protected override void Update()
    {
        if (_stage == null) return;
        // Runs before the checks below, so they judge the state as this frame leaves it.
        Recorder.Update();
        // A running take ends as soon as the stage stops playing or is hidden. An armed one is
        // cancelled only when the stage is hidden, as it may be waiting for play to start.
        if (Recorder.State == StageRecorder.EState.Recording && (!_stage.IsPlaying || !_stage.IsShowing))
            Recorder.Stop(_stage.Clock.LastVerseEnd);
        else if (Recorder.State == StageRecorder.EState.Armed && !_stage.IsShowing)
            Recorder.Cancel();
        ShowRecording();
        // The mark also shows while a pause is pending, so the player sees the request before it
        // takes effect.
        SetShown(_goPaused, _stage.IsShowing && (_stage.IsPaused || _stage.IsPausePending));
    }

    protected override void OnEnable() => Runtime.UI.Focus.AddFallback(this);

    protected override void OnDisable() => Runtime.UI.Focus.RemoveFallback(this);

    /// <summary>
    /// True means the key was taken, even if it had nothing to act on, such as Delete over an empty
    /// spot. Keys are declined while a mix popup shows, so typing an R or a space in a name neither
    /// records nor pauses.
    /// </summary>
    public bool OnKey(Key key, bool shift)
    {
        if (_stage == null || !_stage.TakesKeys || MixPopupOpen()) return false;
        switch (key)
        {
            case Key.R: _btnRecord?.Press(); return true;
            case Key.Space: _stage.TogglePause(); return true;
            case Key.Delete or Key.Backspace: RemoveFocusedOrUnderPointer(); return true;
            default: return false;
        }
    }

    private bool MixPopupOpen()
    {
        var ui = _stage?.UIManager;
        return ui != null && (ui.GetPopup<MixNamePopup>() is { IsShowing: true } || ui.GetPopup<ExportMixPopup>() is { IsShowing: true });
    }

    private void RemoveFocusedOrUnderPointer()
    {
        var focus = Runtime.UI.Focus;
        // Focus counts only while its ring is visible. The focused object may be a child of the
        // slot, hence the search through its parents; when no slot is found, the pointer's
        // position decides.
        var focused = focus.RingVisible ? focus.FocusedObject?.GetComponentInParent<MidiController>() : null;
        int slot = focused != null ? _stage!.SlotIndexOf(focused) : _stage!.SlotAt(Runtime.UI.Pointer.Position);
        if (slot < 0) return;
        var s = _stage._midiControllerList[slot];
        // An empty slot, or one whose animation is still running, is left alone.
        if (s.HasMidi && s.IsDoneAnimation) s.ClickRemove();
    }

    private StageRecorder.EState _shownState;
    /// <summary>
    /// No elapsed second is -1, so the first busy frame always writes the text.
    /// </summary>
    private int _shownSecond = -1;

    private void ShowRecording()
    {
        bool busy = Recorder.IsBusy;
        SetShown(_goRecording, busy);
        if (_txtRecord != null) _txtRecord.Value = busy ? "Stop" : "Record";
        if (!busy || _txtRecording == null) return;
        // A new text only when what it says changes, so a frame of recording allocates nothing.
        int second = (int)Recorder.ElapsedSeconds;
        // Both must match: going from recording to finishing within second 12 changes the wording
        // though not the time.
        if (Recorder.State == _shownState && second == _shownSecond) return;
        _shownState = Recorder.State;
        _shownSecond = second;
        _txtRecording.Value = Recorder.State switch
        {
            StageRecorder.EState.Armed => "REC from the next verse",
            StageRecorder.EState.Finishing => "REC " + Clock(second) + ", ends with the verse",
            _ => "REC " + Clock(second),
        };
    }

    /// <summary>
    /// Minutes and two-digit seconds: 75 gives 1:15. Minutes don't roll over into hours, so 3600
    /// gives 60:00.
    /// </summary>
    private static string Clock(int s)
    {
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        // Called every frame, so the object is switched only when its state differs.
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
