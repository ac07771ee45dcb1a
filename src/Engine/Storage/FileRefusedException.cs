using System.Text;
using Microsoft.Win32.SafeHandles;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// A file that was not read: not a regular file, or larger than the reader takes. The message ("it is a named pipe
/// (FIFO), not a regular file") says which, without the path, which every caller's own line names already.
/// </summary>
public sealed class FileRefusedException(string path, string reason) : IOException($"it {reason}")
{
    public string FilePath { get; } = path;

    /// <summary>What is wrong with it, to follow "the file" or a name: "is a named pipe (FIFO), not a regular file".</summary>
    public string Reason { get; } = reason;
}
