/*
 * Supplies what the sheet tests share: a log recorder, a small HTTP server and an address that
 * refuses connections. The server accepts clients in a background loop and handles each in a task
 * of its own: it reads the request head, records the target, asks the test's function for an
 * answer and writes it. Disposing it stops the loop first and then waits for the open handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Tests.AppFrame;

/// <summary>Collects log lines for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();

    /// <summary>
    /// The log is static, so the sink also receives lines from code running elsewhere at the same
    /// time. Tests therefore look for a specific text, and Dispose must detach the sink.
    /// </summary>
    public LogCapture() => Log.AddSink(Sink);

    public bool HasError(string part) => Sink.ContainsPart(LogLevel.Error, part);

    public string Errors => string.Join("\n", Sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>
/// A minimal HTTP/1.1 server on an ephemeral loopback port. Each request's target is recorded and answered by the
/// given function, which may hold the answer back (for timeouts) until the test lets it go.
/// </summary>
internal sealed class TestSheetServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which is known only after Start; the constructor
    /// builds Address after that call.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Task<(int Status, string Body)>> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<Task> _handlers = new();
    private readonly Task _loop;

    public ConcurrentQueue<string> Targets { get; } = new();

    public string Address { get; }

    public TestSheetServer(Func<string, Task<(int Status, string Body)>> respond)
    {
        _respond = respond;
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _loop = AcceptLoop();
    }

    public static TestSheetServer Answering(int status, string body) => new(_ => Task.FromResult((status, body)));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _handlers.Add(Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The head may arrive in several reads, so reading goes on until the blank line that
            // ends it, with a cap of 65,536 characters.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal) && head.Length < 65536)
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            // From "GET /a?b HTTP/1.1" this takes "/a?b", still percent-encoded as it was sent.
            var target = head.ToString().Split("\r\n")[0].Split(' ')[1];
            // Recorded before the answer is requested, so a request whose answer is held back is
            // listed too.
            Targets.Enqueue(target);
            var (status, body) = await _respond(target);
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length counts UTF-8 bytes, not characters: "é" counts as 2. The connection
            // is closed because a handler reads a single request.
            var header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Failure")}\r\n" +
                         "Content-Type: text/tab-separated-values; charset=utf-8\r\n" +
                         $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception)
        {
            // The client gave up (a timeout test) or the server is stopping.
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Once the loop has ended no handler can be added, so the wait after it covers them all.
        // Cancelling does not reach a handler that is still waiting for the test's function; the
        // test must let that one go first.
        await _loop;
        await Task.WhenAll(_handlers);
        _stop.Dispose();
    }
}

/// <summary>A loopback address on which nothing listens.</summary>
internal static class ClosedPort
{
    public static string Address()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
