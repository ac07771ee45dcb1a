/*
 * Checks moving files to a desktop trash made of two folders: files holds the trashed file, and
 * info holds a matching .trashinfo entry with the old path and the deletion time. One test follows
 * two files of the same name through a successful move, the other the failures, where the file
 * must stay in place and no entry may remain. Everything happens below one temporary folder, which
 * Dispose deletes.
 */
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Platform;

public sealed class DesktopTrashTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gs-trash-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Writes a file into a folder whose name has a space, so the recorded path needs escaping
    /// there too. Calling it again with a trashed name makes a new file at the old path.
    /// </summary>
    private string Made(string name, string text)
    {
        string folder = Path.Combine(_root, "Music", "Groove Squad");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_trashed_file_moves_beside_an_info_file_that_restores_it_and_a_second_of_the_same_name_gets_its_own_entry()
    {
        // A fixed clock makes the DeletionDate line predictable.
        var trash = new DesktopTrash(Path.Combine(_root, "Trash"), () => new DateTime(2027, 1, 3, 21, 5, 9));
        string first = Made("Theme1 2027-01-03 21-05-00 #1 ü.wav", "one");

        Assert.Equal("Theme1 2027-01-03 21-05-00 #1 ü.wav", trash.Trash(first));
        Assert.False(File.Exists(first));
        Assert.Equal("one", File.ReadAllText(Path.Combine(_root, "Trash", "files", "Theme1 2027-01-03 21-05-00 #1 ü.wav")));
        string info = File.ReadAllText(Path.Combine(_root, "Trash", "info", "Theme1 2027-01-03 21-05-00 #1 ü.wav.trashinfo"));
        // The expected path is percent-encoded as UTF-8: a space becomes %20, # becomes %23 and ü
        // becomes %C3%BC, while the slashes stay. Only spaces are replaced in the folder part, so
        // the temporary path must hold nothing else that needs escaping.
        string escaped = Path.Combine(_root, "Music", "Groove Squad").Replace(" ", "%20", StringComparison.Ordinal)
            + "/Theme1%202027-01-03%2021-05-00%20%231%20%C3%BC.wav";
        Assert.Equal($"[Trash Info]\nPath={escaped}\nDeletionDate=2027-01-03T21:05:09\n", info);
        // Only the owner may enter the folder (mode 700). Windows has no such modes, and reading
        // them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.Combine(_root, "Trash", "files")));

        string second = Made("Theme1 2027-01-03 21-05-00 #1 ü.wav", "two");
        // The number goes before the extension, so the file keeps its type, and the info entry
        // takes the same new name.
        Assert.Equal("Theme1 2027-01-03 21-05-00 #1 ü.2.wav", trash.Trash(second));
        Assert.Equal("two", File.ReadAllText(Path.Combine(_root, "Trash", "files", "Theme1 2027-01-03 21-05-00 #1 ü.2.wav")));
        Assert.True(File.Exists(Path.Combine(_root, "Trash", "info", "Theme1 2027-01-03 21-05-00 #1 ü.2.wav.trashinfo")));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_stays_where_it_was_and_leaves_no_info_file_behind()
    {
        var trash = new DesktopTrash(Path.Combine(_root, "Trash"));
        Assert.Throws<FileNotFoundException>(() => trash.Trash(Path.Combine(_root, "missing.wav")));

        string kept = Made("song.wav", "kept");
        // A file where the trash's folder must be: the trash cannot be made.
        File.WriteAllText(Path.Combine(_root, "Blocked"), "");
        var blocked = new DesktopTrash(Path.Combine(_root, "Blocked", "Trash"));
        // ThrowsAny also accepts subclasses of IOException, as the exact type depends on the
        // platform.
        Assert.ThrowsAny<IOException>(() => blocked.Trash(kept));
        Assert.Equal("kept", File.ReadAllText(kept));

        // The move fails after the entry was reserved (a full disk on the way to another disk): the entry goes again.
        var full = new DesktopTrash(Path.Combine(_root, "Trash"), move: (_, _) => throw new IOException("No space left on device"));
        Assert.Equal("No space left on device", Assert.Throws<IOException>(() => full.Trash(kept)).Message);
        Assert.Equal("kept", File.ReadAllText(kept));
        // The missing file above used this same trash folder, so this also shows that its attempt
        // left no entry.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "Trash", "info")));
    }
}
