/*
 * Turns each event into one JSON line on the calling thread and appends it to disk on a single
 * background thread. Write queues the finished text; Run takes lines in order, rotates when the
 * next one would pass the cap, then appends. The two sides share the bounded queue and a count of
 * unfinished lines, which Flush polls. Dispose closes the queue and gives the writer a short time
 * to drain it, so Write must not be called afterwards.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>
/// Named events with their parameters, one JSON object a line with a timestamp, appended to a file in the data
/// folder by a background writer. When the file passes its cap it is rotated like the logs (name.1.jsonl ...,
/// the oldest dropped). A write never blocks the caller; a failing disk is logged once and the events dropped.
/// </summary>
public sealed class EventLog : IDisposable
{
    // A file for tools, not a web page: keep "+" and accents readable.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly BlockingCollection<string> _queue = new(new ConcurrentQueue<string>(), 10_000);
    private readonly Thread _writer;
    private readonly long _maxBytes;
    private readonly int _keep;
    private readonly Func<DateTimeOffset> _clock;
    /// <summary>
    /// Lines handed over but not yet appended or dropped; changed from both threads, hence the
    /// Interlocked calls.
    /// </summary>
    private int _pending;
    /// <summary>
    /// Touched by the writer thread alone and never reset, so later failures stay silent even if
    /// writing works in between.
    /// </summary>
    private bool _failed;

    public string Path { get; }

    public EventLog(string path, long maxBytes = 1024 * 1024, int keep = 3, Func<DateTimeOffset>? clock = null)
    {
        Path = path;
        _maxBytes = maxBytes;
        _keep = keep;
        _clock = clock ?? (() => DateTimeOffset.Now);
        // Started last because Run reads the fields set above.
        _writer = new Thread(Run) { IsBackground = true, Name = "event log " + System.IO.Path.GetFileName(path) };
        _writer.Start();
    }

    public void Write(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        var buffer = new ArrayBufferWriter();
        // The block must close before the text is read below, since disposing the JSON writer
        // flushes its last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer.Stream, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock().ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var (k, v) in parameters)
                {
                    switch (v)
                    {
                        case null: json.WriteNull(k); break;
                        case IReadOnlyDictionary<string, string> inner:
                            json.WriteStartObject(k);
                            foreach (var (ik, iv) in inner) json.WriteString(ik, iv);
                            json.WriteEndObject();
                            break;
                        case bool b: json.WriteBoolean(k, b); break;
                        case int or long or short or byte: json.WriteNumber(k, Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
                        case float or double or decimal: json.WriteNumber(k, Convert.ToDouble(v, CultureInfo.InvariantCulture)); break;
                        // Other types become strings in invariant culture, so the player's locale
                        // cannot alter them.
                        default: json.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                    }
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Counted before queuing: otherwise the writer could finish the line first, and Flush
        // could see zero with a line still waiting.
        Interlocked.Increment(ref _pending);
        if (!_queue.TryAdd(buffer.Text))
        {
            Interlocked.Decrement(ref _pending);
            Log.Warning($"Event log {Path}: the writer is behind; event \"{name}\" dropped");
        }
    }

    /// <summary>Waits until every event written so far is on disk (or dropped), at most <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Yield();
        }
        return true;
    }

    private void Run()
    {
        foreach (var line in _queue.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                var info = new FileInfo(Path);
                // Checked before appending; without an existing file there is nothing for Rotate
                // to move.
                if (info.Exists && info.Length + line.Length + 1 > _maxBytes) Rotate();
                File.AppendAllText(Path, line + "\n", Utf8NoBom);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failed) Log.Error($"Event log {Path} cannot be written ({e.Message}); its events are dropped");
                _failed = true;
            }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    /// <summary>
    /// With Path "events.jsonl", 2 gives "events.2.jsonl" in the same folder.
    /// </summary>
    private string Numbered(int n) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, $"{System.IO.Path.GetFileNameWithoutExtension(Path)}.{n}{System.IO.Path.GetExtension(Path)}");

    private void Rotate()
    {
        // Works from the oldest down so no file is overwritten before it has moved. With _keep at
        // 3: .3 is deleted, .2 becomes .3, .1 becomes .2, and the live file becomes .1.
        File.Delete(Numbered(_keep));
        for (int n = _keep - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        File.Move(Path, Numbered(1), overwrite: true);
    }

    public void Dispose()
    {
        // Ends Run's loop once the queued lines are used up; without it Join would wait out its
        // two seconds.
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(2));
        _queue.Dispose();
    }

    private sealed class ArrayBufferWriter
    {
        public MemoryStream Stream { get; } = new();
        /// <summary>
        /// GetBuffer exposes the whole backing array, so Length cuts off its unused tail.
        /// </summary>
        public string Text => Encoding.UTF8.GetString(Stream.GetBuffer(), 0, (int)Stream.Length);
    }
}
