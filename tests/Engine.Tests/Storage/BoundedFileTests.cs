/*
 * Checks that BoundedFile reads regular files up to a byte limit and refuses everything else
 * without blocking. Each test sets up real files, links, folders or pipes in a temporary folder
 * and then reads them. xUnit makes a new instance of the class for every test case, so each case
 * gets its own folder, which Dispose removes.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Tests.Storage;

public sealed class BoundedFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>Makes a named pipe that no one writes to: an open that waits for a writer never returns.</summary>
    internal static void MakeFifo(string path)
    {
        // The path goes in as a separate argument with no shell, so it needs no quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("dev-zero", "is a device, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    [InlineData("too large", "is larger than 1 KiB")]
    public async Task Anything_but_a_regular_file_within_the_limit_is_refused_without_blocking(string kind, string message)
    {
        string path = _temp.File("x.json");
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            case "dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit of 1024 passed below.
            case "too large": File.WriteAllBytes(path, new byte[1025]); break;
        }

        // Run apart, so that a read that blocks fails the test instead of hanging the run.
        var read = Task.Run(() => BoundedFile.ReadAllBytes(path, 1024));
        // WhenAny returns whichever task ends first; if the read blocks, the delay wins and the
        // check fails after 20 seconds.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        var e = await Assert.ThrowsAsync<FileRefusedException>(() => read);
        // The 3 is the length of "it ", so only the start of the message is compared and more text
        // may follow.
        Assert.Equal("it " + message, e.Message[..(message.Length + 3)]);
        Assert.Equal(path, e.FilePath);
        if (kind == "fifo") Assert.Throws<FileRefusedException>(() => BoundedFile.OpenRead(path).Dispose());
    }

    [Fact]
    public void A_regular_file_is_read_whole_up_to_its_limit_and_through_a_link()
    {
        string path = _temp.File("a.json"), link = _temp.File("b.json");
        // The byte order mark counts towards the file's size but must not appear in the text
        // returned.
        File.WriteAllText(path, "\uFEFF{\"a\":1}");
        File.CreateSymbolicLink(link, path);
        File.WriteAllBytes(_temp.File("exact"), new byte[1024]);

        Assert.Equal("{\"a\":1}", BoundedFile.ReadAllText(link, 64));
        Assert.Equal(1024, BoundedFile.ReadAllBytes(_temp.File("exact"), 1024).Length);
        // A limit above the file's size must not pad the result: nothing follows byte 1024.
        Assert.Empty(BoundedFile.ReadAllBytes(_temp.File("exact"), 2048)[1024..]);
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(_temp.File("missing"), 64));
        // A path below a regular file must give the same exception as a missing file, since
        // Assert.Throws accepts only the exact type.
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(_temp.File("exact/under-a-file"), 64));
    }
}
