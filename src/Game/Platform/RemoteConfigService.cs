using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// The desktop's remote configuration service. It fetches one JSON object (keys to numbers, booleans or strings)
/// from an http(s) address, or from a file address for the document the game ships; values are activated on
/// request and read with the service's conversions, falling back to the registered defaults. A server that
/// answers 429 throttles the client until the end time it gives (Retry-After), during which fetches fail at once.
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    /// <summary>Bodies larger than this are refused whole; no tunable document comes near it.</summary>
    public const int MaxDocumentBytes = 64 * 1024;

    /// <summary>Longer strings are dropped: an ad-unit id is a few dozen characters.</summary>
    public const int MaxStringLength = 512;

    private static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan MaxThrottle = TimeSpan.FromHours(1);

    private readonly object _gate = new();
    private readonly HttpMessageHandler? _handler;
    private readonly string _noSource;
    // Made by the first http(s) fetch: a file or no source never loads the network and TLS stacks (several
    // megabytes of a running game's memory).
    private HttpClient? _http;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);
    private DateTime _throttledUntil = DateTime.MinValue;

    /// <param name="source">Where the document is: http, https or file address; null means every fetch fails.</param>
    /// <param name="noSource">Why there is no source, as each failed fetch then says; "--remote-config none" by default.</param>
    public RemoteConfigService(Uri? source, TimeSpan? timeout = null, Func<DateTime>? clock = null, HttpMessageHandler? handler = null, string? noSource = null)
    {
        _noSource = noSource ?? "no remote configuration address (--remote-config none)";
        if (source != null && source.Scheme != Uri.UriSchemeHttp && source.Scheme != Uri.UriSchemeHttps && source.Scheme != Uri.UriSchemeFile)
            throw new ArgumentException($"Remote configuration address must be http, https or file, not '{source}'", nameof(source));
        Source = source;
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
        Clock = clock ?? (() => DateTime.Now);
        _handler = handler;
    }

    private HttpClient Http()
    {
        lock (_gate)
        {
            if (_http != null) return _http;
            // Redirects are followed here, not by the handler, so that one to another scheme is refused by name.
            var http = new HttpClient(_handler ?? new SocketsHttpHandler { AllowAutoRedirect = false });
            http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // our own token carries the timeout
            http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            return _http = http;
        }
    }

    public Uri? Source { get; }
    public TimeSpan Timeout { get; }
    public Func<DateTime> Clock { get; }

    /// <summary>The one the game uses; set at boot.</summary>
    public static RemoteConfigService? DefaultInstance
    {
        get => Boot.Services.GameServices.Current.Remote.Config;
        set => Boot.Services.GameServices.Current.Remote.Config = value;
    }

    public ConfigInfo Info { get { lock (_gate) return _info; } }

    /// <summary>The desktop has everything the service needs; without an address it is usable but every fetch fails.</summary>
    public static Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults) map[key] = Format(value);
        return Task.Run(() => { lock (_gate) _defaults = map; });
    }

    /// <summary>Fetches the document. With an expiration of zero it always asks the source.</summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        DateTime now = Clock();
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _info.LastFetchStatus == LastFetchStatus.Success && now - _info.FetchTime < cacheExpiration)
                return;
            if (now < _throttledUntil)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = _throttledUntil };
                throw new RemoteConfigException($"fetch throttled until {_throttledUntil:O}");
            }
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        try
        {
            if (Source == null) throw new RemoteConfigException(_noSource);
            using var cts = new CancellationTokenSource(Timeout);
            string body;
            try { body = await ReadAsync(Source, cts.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                throw new RemoteConfigException($"no answer from {Source} within {Timeout.TotalSeconds:0.#} s");
            }
            var values = Parse(body, Source);
            lock (_gate)
            {
                _fetched = values;
                _info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.Unknown, _throttledUntil, Clock());
            }
        }
        catch (ThrottledException t)
        {
            lock (_gate)
            {
                _throttledUntil = t.Until;
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = t.Until };
            }
            Log.Warning($"Remote config: {t.Message}");
            throw;
        }
        catch (Exception e)
        {
            lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            Log.Warning($"Remote config: fetch failed: {e.Message}");
            throw e as RemoteConfigException ?? new RemoteConfigException(e.Message, e);
        }
    }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing new.</summary>
    public Task<bool> ActivateAsync() => Task.FromResult(ActivateNow());

    private bool ActivateNow()
    {
        lock (_gate)
        {
            if (_fetched == null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    /// <summary>
    /// The active remote value, else the registered default, else an empty static value. Fetched values not yet
    /// activated are activated first, so a read straight after an activation request sees them.
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        ActivateNow();
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.Remote);
            if (_defaults.TryGetValue(key, out var def)) return new ConfigValue(def, ValueSource.Default);
            return new ConfigValue("", ValueSource.Static);
        }
    }

    private async Task<string> ReadAsync(Uri source, CancellationToken token)
    {
        if (source.IsFile)
        {
            try { return await Task.Run(() => BoundedFile.ReadAllText(source.LocalPath, MaxDocumentBytes), token).ConfigureAwait(false); }
            catch (FileNotFoundException) { throw new RemoteConfigException($"'{source.LocalPath}' does not exist"); }
            catch (FileRefusedException e) { throw new RemoteConfigException($"'{source.LocalPath}' {e.Reason}", e); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RemoteConfigException(e.Message, e); }
        }

        using var response = await GetFollowingRedirects(source, token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            var wait = response.Headers.RetryAfter?.Delta
                ?? (response.Headers.RetryAfter?.Date is { } date ? date.LocalDateTime - Clock() : DefaultThrottle);
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            if (wait > MaxThrottle) wait = MaxThrottle;
            throw new ThrottledException(Clock() + wait);
        }
        if (!response.IsSuccessStatusCode)
            throw new RemoteConfigException($"{source} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > MaxDocumentBytes)
            throw new RemoteConfigException($"the document at {source} is larger than {MaxDocumentBytes} bytes");

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxDocumentBytes + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0) total += read;
        if (total > MaxDocumentBytes) throw new RemoteConfigException($"the document at {source} is larger than {MaxDocumentBytes} bytes");
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    private const int MaxRedirects = 5;

    private async Task<HttpResponseMessage> GetFollowingRedirects(Uri source, CancellationToken token)
    {
        Uri at = source;
        for (int hop = 0; ; hop++)
        {
            var response = await Http().GetAsync(at, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308)) return response;
            string location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() ?? "" : "";
            response.Dispose();
            if (location.Length == 0) throw new RemoteConfigException($"{at} answered {code} without saying where to");
            if (!Uri.TryCreate(at, location, out var next) || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
                throw new RemoteConfigException($"{at} sent the fetch on to {location}; only http and https addresses are followed");
            if (at.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                throw new RemoteConfigException($"{at} sent the fetch on to {location}, from https to plain http, which is not followed");
            if (hop == MaxRedirects) throw new RemoteConfigException($"{source} sent the fetch on more than {MaxRedirects} times");
            at = next;
        }
    }

    /// <summary>One JSON object of plain values. Members of any other kind, or strings too long, are left out.</summary>
    internal static Dictionary<string, string> Parse(string body, Uri source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException e) { throw new RemoteConfigException($"the document at {source} is not JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigException($"the document at {source} is not a JSON object but {doc.RootElement.ValueKind}");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.Number: values[member.Name] = v.GetRawText(); break;
                    case JsonValueKind.True: values[member.Name] = "true"; break;
                    case JsonValueKind.False: values[member.Name] = "false"; break;
                    case JsonValueKind.String:
                        string s = v.GetString()!;
                        if (s.Length > MaxStringLength)
                            Log.Warning($"Remote config: \"{member.Name}\" is a string of {s.Length} characters (at most {MaxStringLength}); ignored");
                        else values[member.Name] = s;
                        break;
                    default:
                        Log.Warning($"Remote config: \"{member.Name}\" is {v.ValueKind}, not a number, boolean or string; ignored");
                        break;
                }
            }
            return values;
        }
    }

    private static string Format(object value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public void Dispose()
    {
        lock (_gate) _http?.Dispose();
    }

    private sealed class ThrottledException(DateTime until) : RemoteConfigException($"the server throttles fetches until {until:O}")
    {
        public DateTime Until { get; } = until;
    }
}
