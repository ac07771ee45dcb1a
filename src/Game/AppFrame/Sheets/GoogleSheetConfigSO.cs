using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.AppFrame.Sheets;

/// <summary>
/// A configuration asset whose rows come from one tab of an online spreadsheet. Authoring aid: the rows are
/// synchronised on request and kept in <see cref="Datas"/>; nothing downloads on its own.
/// </summary>
/// <typeparam name="T">The row record; its public fields are named after the sheet's columns.</typeparam>
public abstract class GoogleSheetConfigSO<T> : GrooveSquad.Game.Configs.GameConfig
{
    protected string _sheetId = string.Empty;
    protected string _gridId = string.Empty;
    protected string _tsvCachePath = string.Empty;
    protected string _jsonCachePath = string.Empty;
    protected List<T> _datas = new();

    /// <summary>The spreadsheet's identifier.</summary>
    public string SheetId { get => _sheetId; set => _sheetId = value ?? string.Empty; }

    /// <summary>The tab's identifier.</summary>
    public string GridId { get => _gridId; set => _gridId = value ?? string.Empty; }

    /// <summary>File that receives the downloaded text on <see cref="Sync"/>; empty = none.</summary>
    public string TsvCachePath { get => _tsvCachePath; set => _tsvCachePath = value ?? string.Empty; }

    /// <summary>File that receives the converted JSON on <see cref="Sync"/>; empty = none.</summary>
    public string JsonCachePath { get => _jsonCachePath; set => _jsonCachePath = value ?? string.Empty; }

    /// <summary>The rows of the last successful synchronisation.</summary>
    public IReadOnlyList<T> Datas => _datas;

    /// <summary>Opens the tab's edit page in the browser.</summary>
    public void OpenSheet() => UrlOpener.Current.Open(GoogleSheetHelper.GetEditAddress(_sheetId, _gridId));

    /// <summary>Downloads the rows, writing the cache files. A failure is logged and leaves the rows as they were.</summary>
    protected Task Sync() =>
        GoogleSheetHelper.GetConfig<T>(_sheetId, _gridId, OnSynced, _tsvCachePath, _jsonCachePath);

    /// <summary>
    /// Downloads the rows without cache files; once they are in, stores them and then runs <paramref name="callback"/>.
    /// After a failure (logged) neither happens. The task completes when that is done or has been dispatched.
    /// </summary>
    public Task SyncRuntime(Action? callback = null) =>
        GoogleSheetHelper.GetConfig<T>(_sheetId, _gridId, rows =>
        {
            OnSynced(rows);
            callback?.Invoke();
        });

    /// <summary>Receives freshly synchronised rows; the base keeps them.</summary>
    protected virtual void OnSynced(List<T> googleSheetData) => _datas = googleSheetData;
}
