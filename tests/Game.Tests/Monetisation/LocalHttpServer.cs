/*
 * Answers HTTP requests on the loopback address from a background loop, for tests that need a real
 * server. The constructor picks a port, starts the listener and launches ServeAsync, which hands
 * each request to a task of its own. Those tasks read Status, Body, Headers, Redirects and Hang as
 * they answer, so a test can change them between requests. Dispose frees held requests and ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>An HTTP server on a free loopback port, answering every request with what the test last set.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Completed by Dispose. Its continuations run asynchronously, so held requests resume on other
    /// threads and not inside Dispose.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _requests;

    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    public Dictionary<string, string> Headers { get; } = new();
    /// <summary>Paths answered with a 302 to the address given, before anything else.</summary>
    public Dictionary<string, string> Redirects { get; } = new();
    /// <summary>When set, requests get no answer until the server is disposed.</summary>
    public bool Hang { get; set; }
    public int Requests => Volatile.Read(ref _requests);
    public Uri Address { get; }

    public LocalHttpServer()
    {
        int port = FreePort();
        Address = new Uri($"http://127.0.0.1:{port}/config.json");
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe is stopped before
    /// returning so that the listener can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted on arrival, so held and redirected requests are included.
            Interlocked.Increment(ref _requests);
            // Not awaited: a held request would otherwise keep the loop from accepting the next
            // one.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (Hang) await _release.Task.ConfigureAwait(false);
                    if (Redirects.TryGetValue(ctx.Request.Url!.AbsolutePath, out string? to))
                    {
                        ctx.Response.StatusCode = 302;
                        ctx.Response.Headers["Location"] = to;
                        ctx.Response.Close();
                        return;
                    }
                    ctx.Response.StatusCode = Status;
                    foreach (var (k, v) in Headers) ctx.Response.Headers[k] = v;
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
            });
        }
    }

    public void Dispose()
    {
        _release.TrySetResult();
        // Closing makes the pending GetContextAsync throw, which ends ServeAsync through its
        // catch.
        _listener.Close();
    }
}
