/*
 * Drives GoogleSheetHelper's download path against a loopback HTTP server and checks how sheet
 * pages are opened in the browser. A download builds the export address from the sheet and tab
 * ids, fetches the text, converts it to JSON, reads typed rows, writes the optional cache files
 * and then hands the rows to a callback, directly or through CallbackDispatcher. Failures are
 * expected to end in a null result and a logged error, not in an exception. The service address,
 * timeout, dispatcher and URL opener are static, so tests that set them must not overlap and must
 * put them back.
 */
using System.ComponentModel;
using System.Diagnostics;
using GrooveSquad.Game.AppFrame.Sheets;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.AppFrame;

/// <summary>
/// The settings belong to the whole process, so a test running in parallel could send its request
/// to another test's server.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SheetSettingsCollection
{
    public const string Name = "Sheet service settings";
}

/// <summary>Tests that change the helper's static settings or the URL opener; they restore them afterwards.</summary>
[Collection(SheetSettingsCollection.Name)]
public sealed class SheetDownloadTests : IDisposable
{
    /// <summary>
    /// The last cell of the snare row is empty, so its Count must arrive as the field's default, 0.
    /// </summary>
    private const string Rows = "Name\tCount\nkick\t3\nsnare\t\n";
    private readonly string _folder = Directory.CreateTempSubdirectory("sheet-dl-").FullName;
    private readonly LogCapture _log = new();
    /// <summary>
    /// A fresh id for each test ties a request or a log message to the test that caused it.
    /// </summary>
    private readonly string _sheetId = "sheet-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Runs after failed tests too, so a short timeout or a test server's address does not leak
    /// into the next test.
    /// </summary>
    public void Dispose()
    {
        GoogleSheetHelper.ServiceAddress = GoogleSheetHelper.DefaultServiceAddress;
        GoogleSheetHelper.DownloadTimeout = TimeSpan.FromSeconds(30);
        GoogleSheetHelper.CallbackDispatcher = null;
        UrlOpener.Current = new DesktopUrlOpener();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class RowConfigSO : GoogleSheetConfigSO<SheetRow>
    {
        /// <summary>
        /// Lets a test start the inherited Sync and await its end.
        /// </summary>
        public Task RunSync() => Sync();
    }

    [Fact]
    public async Task Rows_arrive_with_both_cache_files_written()
    {
        await using var server = TestSheetServer.Answering(200, Rows);
        // The added slash must not be doubled in the request: the target checked further down
        // starts with a single one.
        GoogleSheetHelper.ServiceAddress = server.Address + "/";
        var tsvPath = Path.Combine(_folder, "rows.tsv");
        var jsonPath = Path.Combine(_folder, "rows.json");
        List<SheetRow>? delivered = null;

        var rows = await GoogleSheetHelper.GetConfig<SheetRow>(_sheetId, "42", r => delivered = r, tsvPath, jsonPath);

        // The return value and the callback share one list, so a change made through one is seen
        // through the other.
        Assert.Same(rows, delivered);
        Assert.Equal([("kick", 3), ("snare", 0)], rows!.Select(r => (r.Name, r.Count)));
        Assert.Equal($"/spreadsheets/d/{_sheetId}/export?gid=42&format=tsv", Assert.Single(server.Targets));
        // The TSV cache holds the answer unchanged, while the JSON cache holds the converted text,
        // in which snare has no Count member.
        Assert.Equal(Rows, File.ReadAllText(tsvPath));
        Assert.Equal("""[{"Name":"kick","Count":"3"},{"Name":"snare"}]""", File.ReadAllText(jsonPath));
        Assert.Equal("", _log.Errors);
    }

    [Fact]
    public async Task Ids_are_sent_as_data_and_cannot_change_the_request()
    {
        await using var server = TestSheetServer.Answering(200, "A\nx");
        GoogleSheetHelper.ServiceAddress = server.Address;

        // Unescaped, the '?' in the sheet id would start the query, the '#' would cut off the
        // rest, and the '&' in the tab id would add a second format parameter. Percent-encoding
        // keeps each id within its own place in the address.
        var text = await GoogleSheetHelper.GetSheetTSVText("a/../b?c#d", "0&format=csv", null);

        Assert.Equal("A\nx", text);
        Assert.Equal("/spreadsheets/d/a%2F..%2Fb%3Fc%23d/export?gid=0%26format%3Dcsv&format=tsv", Assert.Single(server.Targets));
    }

    /// <summary>
    /// The cases fail at successive stages: the first two at the HTTP status, the third in the
    /// conversion to JSON, the fourth when the JSON is read into SheetRow.
    /// </summary>
    public static TheoryData<string, int, string, string> BadAnswers => new()
    {
        { "server error", 500, "oops", "HTTP 500" },
        { "not found", 404, "", "HTTP 404" },
        { "duplicate columns", 200, "Name\tName\na\tb", "could not be converted: The column name \"Name\" appears twice" },
        { "value of the wrong kind", 200, "Name\tCount\nkick\tthree", "could not be read as rows of SheetRow" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_is_logged_and_the_callback_is_not_run(string name, int status, string body, string error)
    {
        await using var server = TestSheetServer.Answering(status, body);
        GoogleSheetHelper.ServiceAddress = server.Address;
        var called = false;

        var rows = await GoogleSheetHelper.GetConfig<SheetRow>(_sheetId, "0", _ => called = true);

        Assert.Null(rows);
        Assert.False(called, name);
        Assert.True(_log.HasError(error), _log.Errors);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // Starts at zero, so the server's answer waits until the test releases it.
        using var release = new SemaphoreSlim(0);
        await using var server = new TestSheetServer(async _ =>
        {
            await release.WaitAsync();
            return (200, Rows);
        });
        GoogleSheetHelper.ServiceAddress = server.Address;
        // Far shorter than the usual 30 s to keep the test quick; the log message gives the same
        // span as 0.2 s.
        GoogleSheetHelper.DownloadTimeout = TimeSpan.FromMilliseconds(200);
        var called = false;
        try
        {
            var rows = await GoogleSheetHelper.GetConfig<SheetRow>(_sheetId, "0", _ => called = true);

            Assert.Null(rows);
            Assert.False(called);
            Assert.True(_log.HasError("no complete answer within 0.2 s"), _log.Errors);
        }
        finally
        {
            // Must happen even when an assertion fails: disposing the server waits for its
            // handlers, and this one would otherwise stay blocked on the semaphore for good.
            release.Release();
        }
    }

    [Fact]
    public async Task A_refused_connection_is_logged()
    {
        GoogleSheetHelper.ServiceAddress = ClosedPort.Address();
        var text = await GoogleSheetHelper.GetSheetTSVText(_sheetId, "0", _ => Assert.Fail("no callback on failure"));
        Assert.Null(text);
        Assert.True(_log.HasError($"Sheet download from {GoogleSheetHelper.ServiceAddress}/spreadsheets/d/{_sheetId}"), _log.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public async Task Only_web_addresses_are_fetched(string url)
    {
        Assert.Null(await GoogleSheetHelper.LoadTextFromWeb(url, _ => Assert.Fail("no callback on failure")));
        Assert.True(_log.HasError($"\"{url}\" is not an http or https address"), _log.Errors);
    }

    [Fact]
    public async Task A_missing_sheet_id_is_refused_without_a_request()
    {
        await using var server = TestSheetServer.Answering(200, Rows);
        GoogleSheetHelper.ServiceAddress = server.Address;
        // A blank id counts as missing, and the empty list of targets shows that the check comes
        // before any request.
        Assert.Null(await GoogleSheetHelper.GetConfig<SheetRow>(" ", "0", null));
        Assert.Empty(server.Targets);
        Assert.True(_log.HasError("no sheet id is set"));
    }

    [Fact]
    public async Task Callbacks_go_through_the_dispatcher_and_a_failing_one_is_logged()
    {
        await using var server = TestSheetServer.Answering(200, Rows);
        GoogleSheetHelper.ServiceAddress = server.Address;
        var queue = new Queue<Action>();
        // The queue plays the part of the main thread's work list: callbacks land here and run
        // only when the test dequeues them.
        GoogleSheetHelper.CallbackDispatcher = queue.Enqueue;
        var asset = new RowConfigSO { SheetId = _sheetId, GridId = "7" };
        var seenCount = -1;

        await asset.SyncRuntime(() => seenCount = asset.Datas.Count);

        Assert.Empty(asset.Datas);                          // nothing runs until the main thread drains its queue
        Assert.Equal(-1, seenCount);
        // A single queued action both stores the rows and runs the callback, in that order, which
        // is why the callback already counts 2.
        queue.Dequeue()();
        Assert.Equal(2, seenCount);                          // rows stored before the callback
        Assert.Equal("kick", asset.Datas[0].Name);

        // The handler's exception must end in the log. If it escaped the queued action, the next
        // line would throw in the code that drains the queue.
        await GoogleSheetHelper.GetSheetTSVText(_sheetId, "7", _ => throw new InvalidOperationException("broken handler"));
        queue.Dequeue()();
        Assert.True(_log.HasError("the callback failed: System.InvalidOperationException: broken handler"), _log.Errors);
    }

    [Fact]
    public async Task Sync_keeps_the_previous_rows_when_the_download_fails()
    {
        // The server's function reads this captured variable on each request, so assigning it
        // later changes the next answer without a second server.
        var answer = (Status: 200, Body: Rows);
        await using var server = new TestSheetServer(_ => Task.FromResult(answer));
        GoogleSheetHelper.ServiceAddress = server.Address;
        var asset = new RowConfigSO
        {
            SheetId = _sheetId,
            TsvCachePath = Path.Combine(_folder, "a.tsv"),
            JsonCachePath = Path.Combine(_folder, "a.json"),
        };
        await asset.RunSync();
        Assert.Equal(2, asset.Datas.Count);

        answer = (503, "busy");
        await asset.RunSync();

        // A failed sync replaces neither the rows nor the TSV cache, so the last good data stays
        // in use.
        Assert.Equal(2, asset.Datas.Count);
        Assert.Equal(Rows, File.ReadAllText(asset.TsvCachePath));
        Assert.True(_log.HasError("HTTP 503"), _log.Errors);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    [Fact]
    public void OpenSheet_opens_the_edit_page_of_the_tab()
    {
        var opener = new RecordingOpener();
        UrlOpener.Current = opener;
        GoogleSheetHelper.ServiceAddress = "https://sheets.example.test";

        // Both ids are escaped here as well: the space becomes %20, and the '#' inside the tab id
        // becomes %23 so that it cannot be taken for the start of the fragment.
        new RowConfigSO { SheetId = "abc 1", GridId = "9#x" }.OpenSheet();

        Assert.Equal(["https://sheets.example.test/spreadsheets/d/abc%201/edit#gid=9%23x"], opener.Opened);
    }
}

/// <summary>
/// These tests hand a start function to an opener of their own, so no program is launched and the
/// static UrlOpener.Current stays untouched.
/// </summary>
public class DesktopUrlOpenerTests
{
    /// <summary>
    /// Besides other schemes, this covers text that the desktop program could take for an option
    /// ("--help") and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("www.example.test")]
    [InlineData("")]
    public void Anything_but_a_web_address_is_refused(string url)
    {
        using var log = new LogCapture();
        var opener = new DesktopUrlOpener(_ => throw new InvalidOperationException("must not start"));
        Assert.False(opener.Open(url));
        Assert.True(log.HasError($"Refused to open \"{url}\""), log.Errors);
    }

    [Fact]
    public void The_address_is_one_argument_of_the_desktop_opener_without_a_shell()
    {
        ProcessStartInfo? started = null;
        var opener = new DesktopUrlOpener(info => { started = info; return true; });

        Assert.True(opener.Open("https://example.test/a b?q=\"x\";rm -rf"));

        Assert.NotNull(started);
        Assert.False(started.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
        // The space and the quotes are percent-encoded and the whole address is one list entry, so
        // the ';' separates nothing: no shell reads the line.
        Assert.Equal(["https://example.test/a%20b?q=%22x%22;rm%20-rf"], started.ArgumentList);
        // ProcessStartInfo accepts either ArgumentList or Arguments; filling both makes the start
        // fail.
        Assert.Equal("", started.Arguments);
    }

    [Fact]
    public void A_missing_opener_program_is_logged()
    {
        using var log = new LogCapture();
        // Process.Start reports a missing program with this exception type; the opener must turn
        // it into a false result and a log entry.
        var opener = new DesktopUrlOpener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.test/"));
        Assert.True(log.HasError("Could not open \"https://example.test/\" with"), log.Errors);
    }
}
