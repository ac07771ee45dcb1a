namespace GrooveSquad.Game.Boot.Services;

/// <summary>How one run reaches the spreadsheet service.</summary>
public sealed class SheetSettings
{
    /// <summary>Scheme and host of the spreadsheet service; the export and edit addresses are built on it.</summary>
    public string ServiceAddress { get; set; } = AppFrame.Sheets.GoogleSheetHelper.DefaultServiceAddress;

    /// <summary>How long a download may take from request to the last byte of the text.</summary>
    public TimeSpan DownloadTimeout
    {
        get => _downloadTimeout;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The download timeout must be positive.");
            _downloadTimeout = value;
        }
    }

    private TimeSpan _downloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Runs callbacks where the game wants them; null runs them inline on the thread that finished the download.</summary>
    public Action<Action>? CallbackDispatcher { get; set; }
}
