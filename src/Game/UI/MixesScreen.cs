using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// "My mixes": the saved mixes, newest first, a page at a time, each with its theme and time; open one on the stage,
/// rename it, copy its code, write it to a mix file, delete it (a second press confirms). "Paste code" (or Ctrl+V)
/// opens the mix code on the clipboard on the stage. "Import" lists the mix files in the music
/// folder's "Groove Squad" instead; a file is checked before it is kept. The store answers a frame or more later
/// (it works off the main thread), so the list says it is loading until then, and a change's message comes with
/// its answer.
/// </summary>
public sealed class MixesScreen : ScreenBase
{
    /// <summary>
    /// Paging steps by this number while Refresh fills as many rows as _rows holds, so the two must
    /// agree: with fewer rows, the last entries of each page would not appear.
    /// </summary>
    public const int RowsPerPage = 6;

    internal Button? _btnBack, _btnImport, _btnPaste, _btnPrev, _btnNext, _btnRecordings;
    internal Text? _txtImport, _txtTitle, _txtEmpty, _txtMessage, _txtPage;
    internal List<MixRow> _rows = [];

    private readonly List<Mix> _mixes = [];
    private readonly List<string> _files = [];
    private int _page;
    private bool _importing;
    private long _deleteArmed = -1;
    private ScreenBase? _cameFrom;
    // Only the answer to the latest look at the store is shown; an older one comes too late.
    private int _listTicket;
    private bool _loading;

    public IReadOnlyList<Mix> Mixes => _mixes;
    public IReadOnlyList<string> Files => _files;
    public bool IsImporting => _importing;
    /// <summary>The list of saved mixes has been asked for and not yet answered.</summary>
    public bool IsLoading => _loading;
    public string Message => _txtMessage?.Value ?? "";

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnBack, ClickBack);
        Bind(_btnImport, ClickImport);
        Bind(_btnPaste, ClickPasteCode);
        Bind(_btnRecordings, ClickRecordings);
        Bind(_btnPrev, () => Turn(-1));
        Bind(_btnNext, () => Turn(1));
        for (int i = 0; i < _rows.Count; i++)
        {
            int row = i;
            Bind(_rows[i]._btnOpen, () => ClickOpen(row));
            Bind(_rows[i]._btnRename, () => ClickRename(row));
            Bind(_rows[i]._btnFile, () => ClickFile(row));
            Bind(_rows[i]._btnCode, () => ClickCopyCode(row));
            Bind(_rows[i]._btnDelete, () => ClickDelete(row));
        }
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
        _importing = false;
        _page = 0;
        SetMessage("");
        Reload();
    }

    public void Reload()
    {
        _mixes.Clear();
        _files.Clear();
        _deleteArmed = -1;
        int ticket = ++_listTicket;
        _loading = false;
        if (_importing) _files.AddRange(MixFiles());
        else
        {
            _loading = true;
            MixLibrary.List(listing =>
            {
                if (ticket != _listTicket || !IsAlive(this)) return;
                _loading = false;
                _mixes.Clear();
                _mixes.AddRange(listing.Mixes);
                if (listing.Error != null) SetMessage(listing.Error);
                else if (listing.Notice != null && Message.Length == 0) SetMessage(listing.Notice);
                ClampPage();
                Refresh();
            });
        }
        ClampPage();
        Refresh();
    }

    private void ClampPage()
    {
        int count = _importing ? _files.Count : _mixes.Count;
        _page = Math.Clamp(_page, 0, Math.Max(0, (count - 1) / RowsPerPage));
    }

    private static List<string> MixFiles()
    {
        try
        {
            var dir = new DirectoryInfo(MusicFolder.Path);
            if (!dir.Exists) return [];
            // ToList runs the query inside the try, so a folder that fails while being read is
            // caught here and not in the caller. The 200 newest files are kept, by time of last
            // write.
            return dir.EnumerateFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc).Take(200).Select(f => f.FullName).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The mix files in '{MusicFolder.Path}' cannot be listed: {e.Message}");
            return [];
        }
    }

    private void Refresh()
    {
        int count = _importing ? _files.Count : _mixes.Count;
        int pages = Math.Max(1, (count + RowsPerPage - 1) / RowsPerPage);
        if (_txtTitle != null) _txtTitle.Value = _importing ? "Import a mix file" : "My mixes";
        if (_txtImport != null) _txtImport.Value = _importing ? "My mixes" : "Import";
        if (_txtPage != null) _txtPage.Value = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {pages}");
        _btnPrev?.gameObject.SetActive(_page > 0);
        _btnNext?.gameObject.SetActive(_page < pages - 1);
        if (_txtEmpty != null)
        {
            _txtEmpty.gameObject.SetActive(count == 0);
            _txtEmpty.Value = _importing
                ? $"No mix files yet. Put a mix file (.json) in {MusicFolder.Path} and it shows here."
                : _loading ? "Loading your mixes…" : "No saved mixes yet. Press Save on the stage to keep one.";
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            int at = _page * RowsPerPage + i;
            bool used = at < count;
            row.gameObject.SetActive(used);
            if (!used) continue;
            row._btnRename?.gameObject.SetActive(!_importing);
            row._btnFile?.gameObject.SetActive(!_importing);
            row._btnCode?.gameObject.SetActive(!_importing);
            row._btnDelete?.gameObject.SetActive(!_importing);
            if (row._txtOpen != null) row._txtOpen.Value = _importing ? "Import" : "Open";
            if (_importing)
            {
                if (row._txtLabel != null) row._txtLabel.Value = MusicFolder.DisplayName(_files[at]);
                continue;
            }
            var mix = _mixes[at];
            if (row._txtLabel != null)
                row._txtLabel.Value = $"{mix.Name}\n{mix.Theme} · {mix.SavedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} · {mix.Slots.Count} on stage";
            if (row._txtDelete != null) row._txtDelete.Value = _deleteArmed == mix.Id ? "Sure?" : "Delete";
        }
    }

    private void SetMessage(string text)
    {
        if (_txtMessage != null) _txtMessage.Value = text;
    }

    private void Turn(int by)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // Not clamped here: Refresh hides the previous and next buttons at the ends of the list,
        // which keeps the page in range.
        _page += by;
        // A delete armed on one page does not survive turning away; coming back, it needs two
        // presses again.
        _deleteArmed = -1;
        Refresh();
    }

    /// <summary>
    /// Gives null in import mode or past the end of the list, which lets the click handlers simply
    /// return for a row with no mix. The row must not be negative.
    /// </summary>
    private Mix? MixAt(int row)
    {
        int at = _page * RowsPerPage + row;
        return !_importing && at < _mixes.Count ? _mixes[at] : null;
    }

    public void ClickOpen(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (_importing)
        {
            int at = _page * RowsPerPage + row;
            if (at < _files.Count) Import(_files[at]);
            return;
        }
        if (MixAt(row) is { } mix) OpenOnStage(mix);
    }

    /// <summary>Enters the stage for the mix's theme, as the theme selection does, and sets the mix up there.</summary>
    public bool OpenOnStage(Mix mix)
    {
        // Every check comes before the stage is touched, so a false return leaves this screen
        // showing with the reason in its message. Without a character config the mix's own check
        // is skipped.
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        if (config != null && mix.Problem(config) is { } problem)
        {
            SetMessage($"\"{mix.Name}\" cannot be opened: {problem}.");
            Log.Error($"Mix {mix.Id} '{mix.Name}' cannot be opened: {problem}");
            return false;
        }
        var stage = _uiManager?.GetScreen<ScreenInGame>();
        // The theme's selection entry supplies the background and cycle time the stage needs; a
        // theme without one cannot be opened.
        var thumb = DataManager.Instance?.GetConfig<ThumbConfigSO>()?.GetAllData().Find(t => t.Theme == mix.Theme);
        if (stage == null || thumb == null)
        {
            SetMessage($"\"{mix.Name}\" cannot be opened: its theme {mix.Theme} is not in this version of the game.");
            return false;
        }
        // Theme and cycle time are in place before the stage shows, and the mix is set up only
        // after that, so its characters arrive on the right theme.
        stage.SetTheme(thumb.Theme, ContentAssets.Sprite(thumb.BG));
        stage.SetCycleTime(thumb.CycleTime);
        AudioManager.Instance?.StopMusic(EMusic.bgm);
        stage.OnShow();
        AdsManager.instance?.ShowBanner();
        OnHide();
        // Returns how many of the mix's sounds are still locked. The mix opens all the same; the
        // notice says "1 sound is" or, for three, "3 sounds are".
        int locked = stage.OpenMix(mix);
        if (locked > 0)
            stage.GetComponent<StageMixControls>()?.ShowNotice(
                $"{locked} sound{(locked == 1 ? " is" : "s are")} still locked: unlock {(locked == 1 ? "it" : "them")} in the palette to hear the whole mix.", null);
        return true;
    }

    public void ClickRename(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (MixAt(row) is not { } mix) return;
        _uiManager?.ShowPopup<MixNamePopup>()?.Ask("Rename the mix", mix.Name, "Rename", name =>
            MixLibrary.Rename(mix.Id, name, result =>
            {
                if (!IsAlive(this)) return;
                if (!result.Kept) SetMessage(result.Error!);
                else if (!result.Value) SetMessage($"\"{mix.Name}\" is no longer there.");
                else SetMessage($"Renamed to \"{Mix.CleanName(name)}\".");
                Reload();
            }));
    }

    public void ClickDelete(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (MixAt(row) is not { } mix) return;
        if (_deleteArmed != mix.Id)
        {
            _deleteArmed = mix.Id;
            Refresh();
            return;
        }
        _deleteArmed = -1;
        MixLibrary.Delete(mix.Id, result =>
        {
            if (result.Kept) Log.Info($"Mix {mix.Id} '{mix.Name}' deleted");
            if (!IsAlive(this)) return;
            SetMessage(result.Kept ? $"\"{mix.Name}\" deleted." : result.Error!);
            Reload();
        });
    }

    /// <summary>Puts the mix's code on the desktop's clipboard.</summary>
    public void ClickCopyCode(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (MixAt(row) is not { } mix) return;
        SetMessage(StageMixControls.CopyCode(mix));
    }

    /// <summary>Opens the mix code on the clipboard on the stage (Paste code, Ctrl+V).</summary>
    public void ClickPasteCode()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        string? text = Runtime.Clipboard.GetText();
        if (text == null)
        {
            SetMessage("The clipboard holds no text: copy a mix code (GS1-…) first.");
            Log.Info("Paste code: the clipboard holds no text");
            return;
        }
        OpenCode(text);
    }

    /// <summary>
    /// Checks a mix code as an imported file is checked (the code itself, then its sounds against the catalogue)
    /// and opens it on the stage; false, with a message, when it is refused.
    /// </summary>
    public bool OpenCode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Mix mix;
        try
        {
            mix = MixCode.Decode(text);
        }
        catch (MixCodeException e)
        {
            return Refuse(e.Message);
        }
        var config = DataManager.Instance?.GetConfig<CharacterConfigSO>();
        if (config != null && mix.Problem(config) is { } problem) return Refuse(problem);
        string code = MixCode.Encode(mix);
        Log.Info($"Mix code {code} pasted ({mix.Slots.Count} characters on {mix.Theme})");
        return OpenOnStage(mix with { Name = $"Code {code}" });

        bool Refuse(string why)
        {
            SetMessage($"The code was not opened: {why}.");
            // The text came from outside: only a bounded, one-line piece of it goes to the log.
            string shown = Mix.CleanName(text);
            Log.Warning($"Mix code '{shown}' refused: {why}");
            return false;
        }
    }

    protected override void Update()
    {
        if (_isShowing && Input.GetKeyDown(Key.Paste) && _uiManager?.AnyLayerOverScreens() != true && !TextField.IsTyping)
            ClickPasteCode();
    }

    /// <summary>Writes the mix as a mix file in the music folder's "Groove Squad".</summary>
    public void ClickFile(int row)
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        if (MixAt(row) is not { } mix) return;
        string folder = MusicFolder.Path;
        try
        {
            MusicFolder.Create(folder);
            string path = MusicFolder.FreeFile(folder, mix.Name, ".json");
            string part = path + ".part";
            File.WriteAllText(part, MixJson.Write(mix));
            File.Move(part, path, overwrite: false);
            SetMessage($"Written to {path}");
            Log.Info($"Mix {mix.Id} '{mix.Name}' written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is IOException io ? RecordingJob.Describe(io) : e.Message;
            SetMessage($"The mix file could not be written to {folder}: {why}.");
            Log.Error($"Mix file for '{mix.Name}' not written to {folder}: {why}");
        }
    }

    /// <summary>
    /// Reads and checks a mix file and hands it to the store; false (with a message) when the file is refused. The
    /// message of the save comes when the store has answered.
    /// </summary>
    public bool Import(string path)
    {
        bool withinCall = true, refusedAtOnce = false;
        MixImport.Import(path, DataManager.Instance?.GetConfig<CharacterConfigSO>(), outcome =>
        {
            if (withinCall) refusedAtOnce = !outcome.Kept;
            if (!IsAlive(this)) return;
            SetMessage(outcome.Message);
            if (!outcome.Kept) return;
            _importing = false;
            _page = 0;
            Reload();
        });
        // A file refused before the store was asked is answered within the call.
        withinCall = false;
        return !refusedAtOnce;
    }

    public void ClickImport()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        // The same button leads back, as its caption says while importing. The page restarts at 0
        // because the two lists differ in length.
        _importing = !_importing;
        _page = 0;
        SetMessage("");
        Reload();
    }

    /// <summary>Opens My recordings; its Back comes here.</summary>
    public void ClickRecordings()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        _uiManager?.GetScreen<RecordingsScreen>()?.Open(this);
    }

    public void ClickBack()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        OnHide();
        var back = _cameFrom ?? (ScreenBase?)_uiManager?.GetScreen<HomeScreen>();
        if (back != null) back.OnShow();
    }

    public override bool OnBack()
    {
        // False tells the caller that back was not handled here, as this screen is not showing.
        if (!_isShowing) return false;
        ClickBack();
        return true;
    }
}
