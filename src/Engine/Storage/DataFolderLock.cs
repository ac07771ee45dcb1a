namespace GrooveSquad.Engine.Storage;

/// <summary>
/// An exclusive OS lock on a lock file in the data folder, held while the instance runs, so that two instances
/// never write the same preferences and saves. The OS drops the lock when the process ends, even by a crash.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "instance.lock";

    // A held lock shows as ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows and as the raw EWOULDBLOCK
    // errno from flock elsewhere (11 on Linux, 35 on macOS and the BSDs).
    private static bool IsLockHeld(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || (!OperatingSystem.IsWindows() && e.HResult is 11 or 35);

    private FileStream? _stream;

    public string Folder { get; }
    public string LockFilePath { get; }

    private DataFolderLock(string folder, string lockFilePath, FileStream stream)
    {
        Folder = folder;
        LockFilePath = lockFilePath;
        _stream = stream;
    }

    /// <exception cref="DataFolderInUseException">Another instance (or another lock in this process) holds the folder.</exception>
    /// <exception cref="IOException">The lock file cannot be created; the message names it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        string lockPath = Path.Combine(full, LockFileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(full);
            // Unbuffered: a note that cannot be written (a full disk) must not linger to fail again on close.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsLockHeld(e))
        {
            throw new DataFolderInUseException(full, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string cause = Directory.Exists(lockPath) ? "it is a folder, not a file; move it out of the way" : e.Message;
            throw new IOException($"Cannot create the lock file '{lockPath}': {cause}", e);
        }

        try
        {
            // The process id helps whoever finds the folder locked; it is not used to decide anything.
            var text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException) { /* the lock is what matters, not the note */ }
        return new DataFolderLock(full, lockPath, stream);
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { /* closing a lock file has nothing left to save */ }
        _stream = null;
    }
}
