using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.AppFrame.Sheets;

/// <summary>
/// Fills configuration from one tab of an online spreadsheet: downloads the tab as tab-separated text, turns it
/// into a JSON array with one object per row keyed by the header row, optionally keeps both texts as cache files,
/// and reads the array into rows of a record type.
/// <para>
/// Downloads never block the caller. Each operation returns a task that completes once the work is done and the
/// callback has been run (or handed to <see cref="CallbackDispatcher"/>). A failure — a refused address, a non-2xx
/// status, a network error, the timeout, text that cannot be converted, JSON that cannot be read — is logged as an
/// error naming the cause; the callback is then not run and the task completes with null. The task never faults.
/// </para>
/// </summary>
public static class GoogleSheetHelper
{
    public const string DefaultServiceAddress = "https://docs.google.com";

    // One client for the process, as the client is meant to be shared; each run's settings live in its services.
    private static readonly HttpClient _http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static Boot.Services.SheetSettings Settings => Boot.Services.GameServices.Current.Platform.Sheets;

    /// <summary>Scheme and host of the spreadsheet service; the export and edit addresses are built on it.</summary>
    public static string ServiceAddress
    {
        get => Settings.ServiceAddress;
        set => Settings.ServiceAddress = value;
    }

    /// <summary>How long a download may take from request to the last byte of the text.</summary>
    public static TimeSpan DownloadTimeout
    {
        get => Settings.DownloadTimeout;
        set => Settings.DownloadTimeout = value;
    }

    /// <summary>
    /// Runs callbacks where the game wants them, typically by queueing them for the main thread. Null runs them
    /// inline on whatever thread finished the download.
    /// </summary>
    public static Action<Action>? CallbackDispatcher
    {
        get => Settings.CallbackDispatcher;
        set => Settings.CallbackDispatcher = value;
    }

    /// <summary>The tab's tab-separated export. Ids are escaped as data so they cannot change what is requested.</summary>
    public static string GetExportAddress(string sheetId, string gridId) =>
        $"{ServiceRoot()}/spreadsheets/d/{Uri.EscapeDataString(sheetId ?? "")}/export?gid={Uri.EscapeDataString(gridId ?? "")}&format=tsv";

    /// <summary>The tab's edit page.</summary>
    public static string GetEditAddress(string sheetId, string gridId) =>
        $"{ServiceRoot()}/spreadsheets/d/{Uri.EscapeDataString(sheetId ?? "")}/edit#gid={Uri.EscapeDataString(gridId ?? "")}";

    /// <summary>
    /// Downloads the tab, caches the text and its JSON (empty paths = no cache), reads the rows and hands them to
    /// <paramref name="callback"/> once the whole text has arrived. Returns the rows, or null after a logged failure.
    /// </summary>
    public static async Task<List<T>?> GetConfig<T>(string sheetId, string gridId, Action<List<T>>? callback,
        string? tsvCachePath = null, string? jsonCachePath = null)
    {
        if (!CheckSheetId(sheetId)) return null;
        var text = await DownloadAsync(GetExportAddress(sheetId, gridId)).ConfigureAwait(false);
        if (text is null) return null;

        var source = Describe(sheetId, gridId);
        // The raw text is kept even when it turns out unusable, so the author can see what the service sent.
        TryWriteTextToFile(tsvCachePath, text);
        string json;
        try
        {
            json = ConvertTSVTextToJsonListObject(text, warning => Log.Warning($"{source}: {warning}"));
        }
        catch (FormatException e)
        {
            Log.Error($"{source} could not be converted: {e.Message}");
            return null;
        }
        TryWriteTextToFile(jsonCachePath, json);

        List<T> rows;
        try
        {
            rows = DeserializeJsonToList<T>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"{source} could not be read as rows of {typeof(T).Name}: {e.Message}");
            return null;
        }
        Deliver(callback, rows, source);
        return rows;
    }

    /// <summary>Downloads the tab as tab-separated text. Returns the text, or null after a logged failure.</summary>
    public static async Task<string?> GetSheetTSVText(string sheetId, string gridId, Action<string>? callback)
    {
        if (!CheckSheetId(sheetId)) return null;
        var text = await DownloadAsync(GetExportAddress(sheetId, gridId)).ConfigureAwait(false);
        if (text is not null) Deliver(callback, text, Describe(sheetId, gridId));
        return text;
    }

    /// <summary>Fetches an http or https address and hands the whole response text to <paramref name="callBack"/>.</summary>
    public static async Task<string?> LoadTextFromWeb(string url, Action<string>? callBack)
    {
        var text = await DownloadAsync(url).ConfigureAwait(false);
        if (text is not null) Deliver(callBack, text, url);
        return text;
    }

    /// <summary>
    /// Tab-separated text to a JSON array of objects, one per row, keyed by the first line's cells. Lines end at
    /// "\r\n", "\r" or "\n"; the empty piece after a final line break is not a row. Empty cells are left out, as are
    /// the members of a row that has fewer cells than the header; cells beyond the header are dropped with a warning.
    /// Two columns with one name throw <see cref="FormatException"/>, since one of them would silently be lost.
    /// </summary>
    public static string ConvertTSVTextToJsonListObject(string tsvText) =>
        ConvertTSVTextToJsonListObject(tsvText, warning => Log.Warning($"Sheet text: {warning}"));

    internal static string ConvertTSVTextToJsonListObject(string tsvText, Action<string>? warn)
    {
        ArgumentNullException.ThrowIfNull(tsvText);
        var lines = SplitLines(tsvText);
        var names = lines[0].Split('\t');
        var firstColumn = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            if (firstColumn.TryAdd(names[i], i)) continue;
            var what = names[i].Length == 0 ? "An empty column name" : $"The column name \"{names[i]}\"";
            throw new FormatException($"{what} appears twice in the header (columns {firstColumn[names[i]] + 1} and {i + 1}).");
        }

        var rows = new List<IReadOnlyDictionary<string, string>>(lines.Count - 1);
        for (int line = 1; line < lines.Count; line++)
        {
            var cells = lines[line].Split('\t');
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            var shared = Math.Min(cells.Length, names.Length);
            for (int i = 0; i < shared; i++)
            {
                if (cells[i].Length != 0) row[names[i]] = cells[i];
            }
            for (int i = names.Length; i < cells.Length; i++)
            {
                if (cells[i].Length == 0) continue;
                warn?.Invoke($"line {line + 1} has {cells.Length} cells but the header names {names.Length} columns; the cells beyond it are ignored.");
                break;
            }
            rows.Add(row);
        }
        return ConvertToJson(rows);
    }

    /// <summary>
    /// Rows of string maps to compact JSON; every value is written as a JSON string, entries in each map's order.
    /// Only double quotes are escaped: a backslash passes through, so a cell may carry a JSON escape such as \n
    /// (a tab-separated cell cannot hold a line break itself). A cell ending in a lone backslash therefore makes
    /// the JSON unreadable, which the reader reports.
    /// </summary>
    public static string ConvertToJson(IEnumerable<IReadOnlyDictionary<string, string>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var json = new StringBuilder("[");
        var firstRow = true;
        foreach (var map in data)
        {
            if (!firstRow) json.Append(',');
            firstRow = false;
            json.Append('{');
            var firstEntry = true;
            foreach (var entry in map)
            {
                if (!firstEntry) json.Append(',');
                firstEntry = false;
                json.Append('"').Append(EscapeString(entry.Key)).Append("\":\"").Append(EscapeString(entry.Value)).Append('"');
            }
            json.Append('}');
        }
        return json.Append(']').ToString();
    }

    /// <summary>
    /// Escapes a cell for a JSON string: a backslash before every double quote and backslash, and control
    /// characters as escapes, so every cell reads back exactly as written.
    /// </summary>
    public static string EscapeString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (!NeedsEscape(str)) return str;
        var sb = new StringBuilder(str.Length + 8);
        foreach (var c in str)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string str)
    {
        foreach (var c in str)
            if (c is '"' or '\\' or < ' ') return true;
        return false;
    }

    /// <summary>Makes a JSON array the value of a single member "Items", the shape of <see cref="Wrapper{T}"/>.</summary>
    public static string WrapArray(string json) => "{\"Items\":" + json + "}";

    /// <summary>
    /// Reads a JSON array of row objects into a new list. Members missing from a row keep the record's defaults.
    /// Throws <see cref="JsonException"/> for text that is not such an array or does not fit the record.
    /// </summary>
    public static List<T> DeserializeJsonToList<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(WrapArray(json), SheetJson.Options);
        if (wrapper?.Items is null) throw new JsonException("The text is not a JSON array of rows.");
        return new List<T>(wrapper.Items);
    }

    /// <summary>
    /// Makes <paramref name="text"/> the whole content of the file at <paramref name="path"/>; an empty path means
    /// no file. The text goes to a temporary file first and is renamed over the old file, so a failed write never
    /// leaves a half-written one. A failure is logged; returns whether the file (if any) was written.
    /// </summary>
    public static bool TryWriteTextToFile(string? path, string text)
    {
        if (string.IsNullOrEmpty(path)) return true;
        string? temporary = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            temporary = $"{full}.{Guid.NewGuid():N}.tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the file \"{path}\": {e.Message}");
            if (temporary is not null)
            {
                try { File.Delete(temporary); } catch (Exception) { /* nothing more to do; the error is logged */ }
            }
            return false;
        }
    }

    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\r' && c != '\n') continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length || lines.Count == 0) lines.Add(text[start..]);
        return lines;
    }

    private static string ServiceRoot() => (ServiceAddress ?? "").TrimEnd('/');

    private static string Describe(string sheetId, string gridId) => $"Sheet \"{sheetId}\" tab \"{gridId}\"";

    private static bool CheckSheetId(string sheetId)
    {
        if (!string.IsNullOrWhiteSpace(sheetId)) return true;
        Log.Error("Sheet download refused: no sheet id is set.");
        return false;
    }

    private static async Task<string?> DownloadAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Sheet download refused: \"{url}\" is not an http or https address.");
            return null;
        }
        var timeout = DownloadTimeout;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Error($"Sheet download from {uri} failed: HTTP {(int)response.StatusCode} {response.ReasonPhrase}.");
                return null;
            }
            // The whole text is read before anyone sees it; the timeout covers the body too.
            return await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Log.Error($"Sheet download from {uri} failed: no complete answer within {timeout.TotalSeconds:0.###} s.");
        }
        catch (HttpRequestException e)
        {
            Log.Error($"Sheet download from {uri} failed: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else (an unknown text encoding, a dropped stream) ends the same way: logged, no callback.
            Log.Error($"Sheet download from {uri} failed: {e.GetType().Name}: {e.Message}");
        }
        return null;
    }

    private static void Deliver<TArg>(Action<TArg>? callback, TArg value, string source)
    {
        if (callback is null) return;
        void Run()
        {
            try { callback(value); }
            catch (Exception e) { Log.Error($"{source}: the callback failed: {e}"); }
        }

        var dispatcher = CallbackDispatcher;
        if (dispatcher is null)
        {
            Run();
            return;
        }
        try { dispatcher(Run); }
        catch (Exception e) { Log.Error($"{source}: the callback could not be dispatched: {e}"); }
    }
}
