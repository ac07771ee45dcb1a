using System.Globalization;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// "My recordings": the recordings and exports in the game's folder, newest first, with theme, length and size;
/// each can be played here (the menu music falls silent meanwhile), renamed, or put into the desktop's trash (a
/// second press confirms). The folder is read off the frame; a file is decoded off the frame when it is played.
/// </summary>
public sealed class RecordingsScreen : ScreenBase
{
    public const int RowsPerPage = 5;

    internal Button? _btnBack, _btnFolder, _btnPrev, _btnNext;
    internal Text? _txtEmpty, _txtMessage, _txtPage, _txtNow, _txtTime;
    internal Image? _imgProgress;
    internal SeekBar? _seek;
    internal GameObject? _goPlayer;
    internal List<RecordingRow> _rows = [];

    private readonly List<RecordingFile> _files = [];
    private int _page;
    private string? _deleteArmed;
    private ScreenBase? _cameFrom;
    private Task<List<RecordingFile>>? _listing;
    private Task<AudioClip>? _loading;
    private RecordingFile? _current;
    private AudioClip? _clip;
    private VoiceHandle _voice = VoiceHandle.None;
    private readonly List<AudioChannel<EMusic>> _silencedMusic = [];
    private int _shownSecond = -1;

    /// <summary>The trash files go into; the desktop's own unless a test gives another.</summary>
    public DesktopTrash? Trash { get; set; }

    public IReadOnlyList<RecordingFile> Files => _files;
    public bool IsListing => _listing != null;
    public string Message => _txtMessage?.Value ?? "";

    /// <summary>The file playing (or being decoded to play), if any.</summary>
    public RecordingFile? Current => _current;

    /// <summary>True while the sound plays through the mixer.</summary>
    public bool IsPlaying => _clip != null && Runtime.Mixer is { } m && m.IsPlaying(_voice);

    /// <summary>The mixer's playback of the file, while it plays.</summary>
    public VoiceHandle Voice => _voice;

    /// <summary>How far the playback has come, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Waits for the folder's listing and the file being decoded, for tests and tools; their answers arrive next frame.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        var pending = new List<Task>(2);
        if (_listing != null) pending.Add(_listing);
        if (_loading != null) pending.Add(_loading);
        try
        {
            return Task.WaitAll([.. pending], timeout);
        }
        catch (AggregateException)
        {
            // A failed task is answered by the frame that sees it.
            return true;
        }
    }

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnBack, ClickBack);
        Bind(_btnFolder, ClickFolder);
        Bind(_btnPrev, () => Turn(-1));
        Bind(_btnNext, () => Turn(1));
        for (int i = 0; i < _rows.Count; i++)
        {
            int row = i;
            Bind(_rows[i]._btnPlay, () => ClickPlay(row));
            Bind(_rows[i]._btnRename, () => ClickRename(row));
            Bind(_rows[i]._btnDelete, () => ClickDelete(row));
        }
        if (_seek != null) _seek.Seek = SeekTo;
    }

    /// <summary>Shows the list; Back returns to <paramref name="from"/>.</summary>
    public void Open(ScreenBase from)
    {
        _cameFrom = from;
        from.OnHide();
        OnShow();
    }

    public override void OnShow()
    {
        base.OnShow();
        _page = 0;
        SetMessage("");
        Reload();
    }

    public override void OnHide()
    {
        StopPlaying();
        base.OnHide();
    }

    /// <summary>Reads the folder again, off the frame; the list fills when the answer comes.</summary>
    public void Reload()
    {
        _deleteArmed = null;
        string folder = MusicFolder.Path;
        _listing = Task.Run(() => RecordingShelf.List(folder));
        Refresh();
    }

    protected override void Update()
    {
        if (_listing is { IsCompleted: true } listing)
        {
            _listing = null;
            _files.Clear();
            if (listing.IsCompletedSuccessfully) _files.AddRange(listing.Result);
            else Log.Error($"Recordings: the folder could not be read: {listing.Exception?.GetBaseException().Message}");
            _page = Math.Clamp(_page, 0, Math.Max(0, (_files.Count - 1) / RowsPerPage));
            Refresh();
        }
        if (_loading is { IsCompleted: true } loading) Loaded(loading);
        if (_clip != null && Runtime.Mixer is { } mixer)
        {
            if (!mixer.IsPlaying(_voice))
            {
                StopPlaying();
                Refresh();
            }
            else if (mixer.TryGetPosition(_voice, out long frame))
            {
                Progress = _clip.Frames == 0 ? 0 : Math.Clamp(frame / (float)_clip.Frames, 0f, 1f);
                ShowProgress(frame);
            }
        }
    }

    private void Loaded(Task<AudioClip> loading)
    {
        _loading = null;
        if (_current == null) return;
        if (!loading.IsCompletedSuccessfully)
        {
            string why = loading.Exception?.GetBaseException().Message ?? "it could not be read";
            Log.Error($"Recording '{_current.Path}' could not be played: {why}");
            SetMessage($"{MusicFolder.DisplayName(_current.Path)} cannot be played: {why}.");
            _current = null;
            Refresh();
            return;
        }
        _clip = loading.Result;
        StartAt(0);
    }

    private void StartAt(int frame)
    {
        if (_clip == null || Runtime.Mixer is not { } mixer) return;
        if (_voice != VoiceHandle.None) mixer.Stop(_voice);
        SilenceMenuMusic();
        _voice = mixer.PlayAt(_clip, MixerGroup.Music, mixer.FrameStartSample, fromFrame: frame);
        _shownSecond = -1;
        Progress = _clip.Frames == 0 ? 0 : frame / (float)_clip.Frames;
        ShowProgress(frame);
        Refresh();
    }

    /// <summary>Moves the playback to <paramref name="fraction"/> of the sound (0 its start, 1 its end).</summary>
    public void SeekTo(float fraction)
    {
        if (_clip == null) return;
        int frame = (int)Math.Clamp(Math.Round(fraction * _clip.Frames), 0, Math.Max(0, _clip.Frames - 1));
        StartAt(frame);
    }

    public void ClickPlay(int row)
    {
        if (At(row) is not { } file) return;
        bool same = _current?.Path == file.Path;
        StopPlaying();
        if (same)
        {
            Refresh();
            return;
        }
        if (!file.Readable)
        {
            SetMessage($"{MusicFolder.DisplayName(file.Path)} cannot be played: {file.Problem}.");
            return;
        }
        _current = file;
        SetMessage("");
        _loading = Task.Run(file.Load);
        Refresh();
    }

    private void StopPlaying()
    {
        if (_voice != VoiceHandle.None) Runtime.Mixer?.Stop(_voice);
        _voice = VoiceHandle.None;
        _clip = null;
        _current = null;
        _loading = null;
        Progress = 0;
        foreach (var channel in _silencedMusic) channel.IsMute = false;
        _silencedMusic.Clear();
    }

    // The menu music loops on; it is silenced, not stopped, so it carries on in time when the player stops.
    private void SilenceMenuMusic()
    {
        if (AudioManager.Instance is not { } audio) return;
        foreach (var channel in audio.MusicChannels)
            if (channel.IsPlay && !channel.IsMute && !_silencedMusic.Contains(channel))
            {
                channel.IsMute = true;
                _silencedMusic.Add(channel);
            }
    }

    public void ClickRename(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (At(row) is not { } file) return;
        string stem = Path.GetFileNameWithoutExtension(file.Path);
        _uiManager?.ShowPopup<MixNamePopup>()?.Ask("Rename the recording", stem, "Rename", name =>
        {
            if (!IsAlive(this)) return;
            if (_current?.Path == file.Path) StopPlaying();
            RecordingShelf.Rename(file, name, out string message);
            SetMessage(message);
            Reload();
        });
    }

    public void ClickDelete(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (At(row) is not { } file) return;
        if (_deleteArmed != file.Path)
        {
            _deleteArmed = file.Path;
            Refresh();
            return;
        }
        if (_current?.Path == file.Path) StopPlaying();
        string? problem = null;
        var trash = Trash ?? DesktopTrash.ForUser(out problem);
        RecordingShelf.Trash(file, trash, problem, out string message);
        SetMessage(message);
        Reload();
    }

    public void ClickFolder()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        string folder = MusicFolder.Path;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetMessage($"The folder {folder} cannot be made: {e.Message}");
            return;
        }
        if (!FolderOpener.Current.OpenFolder(folder)) SetMessage($"The folder could not be opened; it is {folder}.");
    }

    public void ClickBack()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        OnHide();
        var back = _cameFrom ?? (ScreenBase?)_uiManager?.GetScreen<HomeScreen>();
        back?.OnShow();
    }

    public override bool OnBack()
    {
        if (!_isShowing) return false;
        ClickBack();
        return true;
    }

    private void Turn(int by)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _page += by;
        _deleteArmed = null;
        Refresh();
    }

    private RecordingFile? At(int row)
    {
        int at = _page * RowsPerPage + row;
        return row >= 0 && row < RowsPerPage && at < _files.Count ? _files[at] : null;
    }

    private void SetMessage(string text)
    {
        if (_txtMessage != null) _txtMessage.Value = text;
    }

    private void ShowProgress(long frame)
    {
        if (_imgProgress != null) _imgProgress.FillAmount = Progress;
        // The time reads in whole seconds: its text is made again only when the second changes, not every frame.
        int second = (int)(frame / AudioMixer.SampleRate);
        if (_txtTime == null || _clip == null || second == _shownSecond) return;
        _shownSecond = second;
        _txtTime.Value = $"{Clock(second)} / {Clock(_clip.Length)}";
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Floor(seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>Sizes as a file manager shows them: kB below a megabyte, MB with one decimal above.</summary>
    public static string Size(long bytes) => bytes < 1_000_000
        ? $"{Math.Max(1, (bytes + 500) / 1000).ToString(CultureInfo.InvariantCulture)} kB"
        : $"{(bytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture)} MB";

    /// <summary>The row's text: the name, then the theme, length, size and time, or why the file cannot be played.</summary>
    public static string Label(RecordingFile file)
    {
        string name = MusicFolder.DisplayName(file.Path);
        string when = file.Modified.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (!file.Readable) return $"{name}\nUnreadable: {file.Problem} · {Size(file.Bytes)}";
        string theme = file.Theme is { Length: > 0 } t ? t + " · " : "";
        return $"{name}\n{theme}{Clock(file.Seconds)} · {Size(file.Bytes)} · {when}";
    }

    private void Refresh()
    {
        int pages = Math.Max(1, (_files.Count + RowsPerPage - 1) / RowsPerPage);
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            var file = At(i);
            row.gameObject.SetActive(file != null);
            if (file == null) continue;
            if (row._txtLabel != null) row._txtLabel.Value = Label(file);
            bool playing = _current?.Path == file.Path;
            if (row._txtPlay != null) row._txtPlay.Value = playing ? "Stop" : "Play";
            if (row._btnPlay != null) row._btnPlay.Interactable = file.Readable || playing;
            if (row._txtDelete != null) row._txtDelete.Value = _deleteArmed == file.Path ? "Sure?" : "Delete";
        }
        if (_txtEmpty != null)
            _txtEmpty.Value = _listing != null && _files.Count == 0 ? "Looking for recordings…"
                : _files.Count == 0 ? "No recordings yet: Record or Export on the stage puts them here." : "";
        if (_txtPage != null) _txtPage.Value = $"{_page + 1} / {pages}";
        _btnPrev?.gameObject.SetActive(_page > 0);
        _btnNext?.gameObject.SetActive(_page < pages - 1);
        _goPlayer?.SetActive(_current != null);
        if (_txtNow != null) _txtNow.Value = _current == null ? "" : (_clip == null ? "Loading " : "") + MusicFolder.DisplayName(_current.Path);
        if (_current == null && _imgProgress != null) _imgProgress.FillAmount = 0;
    }
}
