/*
 * Tests where the application puts its folders and how it replaces a file as a whole.
 * AppFolders.Resolve works out the paths, and Create also makes the folders on disk. The
 * environment is passed in as a function, so the tests do not touch the real variables. Data and
 * cache are treated differently: without a data folder there is an error, while a missing cache is
 * null and kept in memory. The AtomicFile tests check the target and also that no other file is
 * left beside it.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Engine.Tests.Storage;

public sealed class AppFoldersTests
{
    /// <summary>
    /// Builds a variable lookup from pairs. An unlisted name gives the default tuple, whose Value
    /// is null, just like a variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;

    [Theory]
    [InlineData(null, null, "/home/p/.local/share/groove-squad", "/home/p/.cache/groove-squad")]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/groove-squad", "/xdg/cache/groove-squad")]
    [InlineData("", "relative/cache", "/home/p/.local/share/groove-squad", "/home/p/.cache/groove-squad")]
    public void Folders_follow_the_xdg_variables_and_fall_back_on_the_home_folder(string? data, string? cache, string expectData, string expectCache)
    {
        var env = Env(("XDG_DATA_HOME", data!), ("XDG_CACHE_HOME", cache!));

        var folders = AppFolders.Resolve("groove-squad", null, env, home: "/home/p");

        Assert.Equal(expectData, folders.Data);
        Assert.Equal(expectCache, folders.Cache);
        Assert.Equal(expectData + "/logs", folders.Logs);
    }

    [Fact]
    public void An_override_replaces_the_data_folder_and_Create_makes_every_folder()
    {
        using var temp = new TempFolder();
        // The override is used exactly as given, while the cache path gets the application name
        // appended. With both places named, the nonexistent home does no harm.
        var folders = AppFolders.Create("groove-squad", temp.File("custom"), Env(("XDG_CACHE_HOME", temp.File("cache"))), home: "/nonexistent");

        Assert.Equal(temp.File("custom"), folders.Data);
        Assert.True(Directory.Exists(folders.Logs));
        Assert.True(Directory.Exists(temp.File("cache/groove-squad")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent-home-of-a-test")]
    public void Without_a_usable_home_the_data_folder_must_be_named_and_nothing_goes_to_a_shared_folder(string? home)
    {
        // No home argument is passed, so HOME from the lookup decides. Null, empty and a folder
        // that does not exist are refused alike, and the message names the option that helps.
        var e = Assert.Throws<IOException>(() => AppFolders.Resolve("groove-squad", null, Env(("HOME", home!))));
        Assert.Contains("--data-dir", e.Message);

        var named = AppFolders.Resolve("groove-squad", "/data/here", Env(("HOME", home!)));
        Assert.Equal("/data/here", named.Data);
        Assert.Null(named.Cache);                        // kept in memory, not in the temporary folder

        // Absolute XDG paths are enough on their own, even though the home folder is still
        // unusable.
        var xdg = AppFolders.Resolve("groove-squad", null, Env(("HOME", home!), ("XDG_DATA_HOME", "/xdg/data"), ("XDG_CACHE_HOME", "/xdg/cache")));
        Assert.Equal(("/xdg/data/groove-squad", "/xdg/cache/groove-squad"), (xdg.Data, xdg.Cache));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_cache_in_memory_with_a_warning()
    {
        using var temp = new TempFolder();
        // A plain file stands where the cache's parent folder should be, so no folder can be
        // created below it.
        File.WriteAllText(temp.File("cachefile"), "x");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var folders = AppFolders.Create("groove-squad", temp.File("data"), Env(("XDG_CACHE_HOME", temp.File("cachefile"))), home: temp.Path);
            Assert.Null(folders.Cache);
            Assert.True(Directory.Exists(folders.Logs));
            Assert.True(log.ContainsPart(LogLevel.Warning, "the sound cache is kept in memory for this run"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_naming_it()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("file"), "x");

        // The same obstacle as for the cache, but here under the data folder, where it must throw.
        // Assert.Throws demands exactly IOException, not a derived type.
        var e = Assert.Throws<IOException>(() => AppFolders.Create("groove-squad", temp.File("file/sub"), Env(("XDG_CACHE_HOME", temp.Path))));
        Assert.Contains(temp.File("file/sub"), e.Message);
    }
}

public sealed class AtomicFileTests
{
    [Fact]
    public void Replaces_the_whole_file_and_leaves_no_temporary_behind()
    {
        using var temp = new TempFolder();
        string path = temp.File("UserData.txt");
        // The old text is longer on purpose: overwriting it in place without shortening the file
        // would leave its tail behind.
        File.WriteAllText(path, "old content that is longer than the new");

        AtomicFile.WriteAllBytes(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        using var temp = new TempFolder();
        string path = temp.File("target");
        Directory.CreateDirectory(path); // a folder in the way: the rename must fail

        // ThrowsAny also accepts types derived from IOException, so the test does not depend on
        // which one the failed rename raises.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, "data"u8));
        Assert.True(Directory.Exists(path));
        // GetFiles does not list folders, so the folder at the target path is not counted; an
        // empty result means the temporary file was removed after the failure.
        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
