/*
 * Exports a mix to a WAV file in the music folder on a background task. Ask supplies the mix,
 * cycle time and callback, Choose sets the length, and ClickExport gathers the voices, opens the
 * file and starts the task. While it runs, the task reports through _progress and watches
 * _cancelled, which hiding the popup sets. Update polls for the end, so status texts and the
 * callback stay off the render thread.
 */
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Renders the stage's arrangement to a file without playing it: a choice of 1, 2, 4 or 8 cycles, then a
/// progress bar while a background thread renders.
/// </summary>
public sealed class ExportMixPopup : AnimatedPopup
{
    internal List<Button> _btnCycles = [];
    internal List<Image> _imgCycleMarks = [];
    internal Button? _btnExport;
    internal Image? _imgProgress;
    internal Text? _txtStatus;

    private Mix? _mix;
    private float _cycleTime;
    private int _cycles = 4;
    private Action<string>? _done;
    /// <summary>
    /// Kept from the start of a render until Update has handled its outcome.
    /// </summary>
    private Task<string>? _task;
    /// <summary>
    /// Set on hiding and polled by the render thread, hence volatile. C# does not allow a volatile
    /// double, so _progress goes through Volatile.Read and Volatile.Write instead.
    /// </summary>
    private volatile bool _cancelled;
    private double _progress;

    public bool IsRendering => _task is { IsCompleted: false };
    public int Cycles => _cycles;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        for (int i = 0; i < _btnCycles.Count && i < MixRenderer.CycleChoices.Length; i++)
        {
            // A local per pass, so each button keeps its own count; capturing i would give them
            // all its final value.
            int cycles = MixRenderer.CycleChoices[i];
            Bind(_btnCycles[i], () => Choose(cycles));
        }
        Bind(_btnExport, ClickExport);
    }

    public void Ask(Mix mix, float cycleTime, Action<string> done)
    {
        _mix = mix;
        _cycleTime = cycleTime;
        _done = done;
        _progress = 0;
        if (_txtStatus != null) _txtStatus.Value = Describe();
        Choose(_cycles);
    }

    public void Choose(int cycles)
    {
        // Keeps the marks and the status text true to the render under way.
        if (IsRendering) return;
        _cycles = cycles;
        for (int i = 0; i < _imgCycleMarks.Count && i < MixRenderer.CycleChoices.Length; i++)
            _imgCycleMarks[i].gameObject.SetActive(MixRenderer.CycleChoices[i] == cycles);
        if (_txtStatus != null) _txtStatus.Value = Describe();
    }

    /// <summary>
    /// Frames over 48000 a second give the length: 384000 frames read as 8.0 s.
    /// </summary>
    private string Describe() =>
        string.Create(CultureInfo.InvariantCulture, $"{_cycles} cycles, {MixRenderer.FramesOf(_cycleTime, _cycles) / 48000.0:0.0} s, into {MusicFolder.Path}");

    public void ClickExport()
    {
        if (!IsPanelReady || IsRendering || _mix == null) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        var voices = ScreenInGame.VoicesOf(_mix, out string? problem);
        if (voices == null)
        {
            if (_txtStatus != null) _txtStatus.Value = $"Cannot export: {problem}.";
            return;
        }
        string folder = MusicFolder.Path;
        DitheredWavFile file;
        try
        {
            MusicFolder.Create(folder);
            string name = $"{_mix.Theme} {DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture)} {_cycles} cycles";
            file = new DitheredWavFile(MusicFolder.FreeFile(folder, name, ".wav"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is IOException io ? RecordingJob.Describe(io) : e.Message;
            Log.Error($"Export cannot start: '{folder}' cannot be written ({why})");
            if (_txtStatus != null) _txtStatus.Value = $"Cannot export: {folder} cannot be written ({why}).";
            return;
        }
        // Cleared before the task starts, since an earlier hide leaves it set and the new render
        // would see a cancel at once.
        _cancelled = false;
        // Cycles and cycle time are copied to locals, so a later Ask or Choose cannot change what
        // the task reads.
        int cycles = _cycles;
        // The combo its sounds form plays its bonus in the file as it would on the stage.
        var bonus = ScreenInGame.BonusOf(_mix, cycles);
        float cycleTime = _cycleTime;
        var options = Runtime.Mixer?.Options;
        _progress = 0;
        _task = Task.Run(() =>
        {
            try
            {
                MixRenderer.Render(voices, cycleTime, cycles, file, p => Volatile.Write(ref _progress, p), options, () => _cancelled, bonus);
                return file.Complete();
            }
            catch
            {
                // Abort gives up the unfinished file; rethrowing faults the task, so Update can
                // tell a cancel from an error.
                file.Abort();
                throw;
            }
        });
        if (_txtStatus != null) _txtStatus.Value = "Rendering…";
    }

    /// <summary>Waits for a render under way (tests); false if it had not ended within <paramref name="timeout"/>.</summary>
    public bool WaitForRender(TimeSpan timeout) => _task == null || ((IAsyncResult)_task).AsyncWaitHandle.WaitOne(timeout);

    protected override void Update()
    {
        if (_imgProgress != null) _imgProgress.FillAmount = (float)Volatile.Read(ref _progress);
        if (_task is not { IsCompleted: true } task) return;
        // Cleared first, so the outcome is handled once whichever branch returns.
        _task = null;
        if (task.Exception?.InnerException is OperationCanceledException) return;
        if (task.Exception is { } error)
        {
            var inner = error.InnerException ?? error;
            string why = inner is IOException io ? RecordingJob.Describe(io) : inner.Message;
            Log.Error($"Export failed: {why}");
            if (_txtStatus != null) _txtStatus.Value = $"The export was not kept: {why}.";
            return;
        }
        string path = task.Result;
        Log.Info($"Mix exported: {path}");
        if (_txtStatus != null) _txtStatus.Value = $"Exported: {path}";
        var done = _done;
        // Cleared before the call, so the callback runs at most once per Ask and may itself call
        // Ask without losing the new callback.
        _done = null;
        OnHide();
        done?.Invoke(path);
    }

    public override void OnHide()
    {
        _cancelled = true;
        base.OnHide();
    }
}
