using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// Reads of files that anyone may have put in the reader's way (the data, cache and music folders, a path on the
/// command line). Only a regular file is read, and at most its limit: a named pipe would block the open for good, and
/// a device such as /dev/zero, or a file still growing, would never end. On Linux the file is opened without blocking
/// and its type is taken from the open handle, so a swap between the check and the read changes nothing.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The whole file, if it is a regular file of at most <paramref name="limit"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">There is no file there.</exception>
    /// <exception cref="FileRefusedException">It is not a regular file, or it is larger than the limit.</exception>
    /// <exception cref="IOException">The system refused the read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, int limit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        using var handle = OpenRegular(path, out long size);
        if (size > limit) throw TooLarge(path, limit);
        // The size was taken at the open; the file may grow meanwhile, so the read stops one byte past the limit.
        var buffer = new byte[Math.Min((long)limit + 1, Math.Max(size, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) break;
                Array.Resize(ref buffer, (int)Math.Min((long)limit + 1, buffer.Length * 2L));
            }
            int n;
            try { n = RandomAccess.Read(handle, buffer.AsSpan(total), total); }
            catch (NotSupportedException) { throw new FileRefusedException(path, "is not a regular file"); }
            if (n == 0) break;
            total += n;
        }
        if (total > limit) throw TooLarge(path, limit);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); see <see cref="ReadAllBytes"/>.</summary>
    /// <param name="encoding">Another decoder, a strict one for instance; UTF-8 by default.</param>
    public static string ReadAllText(string path, int limit, Encoding? encoding = null)
    {
        var bytes = ReadAllBytes(path, limit);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return (encoding ?? Encoding.UTF8).GetString(span);
    }

    /// <summary>The file's lines (see <see cref="ReadAllText"/>), as <see cref="File.ReadAllLines(string)"/> splits them.</summary>
    public static string[] ReadAllLines(string path, int limit)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path, limit));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }

    /// <summary>A read-only stream on a regular file, opened without waiting on a pipe or a device.</summary>
    /// <exception cref="FileNotFoundException">There is no file there.</exception>
    /// <exception cref="FileRefusedException">It is not a regular file.</exception>
    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var handle = OpenRegular(path, out _);
        try
        {
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileRefusedException TooLarge(string path, int limit) =>
        new(path, $"is larger than {Describe(limit)}, more than a file of this kind ever holds");

    private static string Describe(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KiB"
        : $"{bytes} bytes";

    private static SafeFileHandle OpenRegular(string path, out long size)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsLinux()) return OpenLinux(path, full, out size);
        // Elsewhere the type is checked before the open: a named pipe in these folders is a Linux matter.
        var info = new FileInfo(full);
        if (Directory.Exists(full)) throw new FileRefusedException(path, "is a folder, not a regular file");
        if (!info.Exists) throw new FileNotFoundException($"'{path}' does not exist", path);
        var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        size = RandomAccess.GetLength(handle);
        return handle;
    }

    private const int ORdOnly = 0, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfIfo = 0x1000, SIfSock = 0xC000;
    private const int ENoEnt = 2, ENotDir = 20, EAcces = 13, EPerm = 1, ENoSys = 38;

    private static SafeFileHandle OpenLinux(string path, string full, out long size)
    {
        int fd = Open(full, ORdOnly | ONoCtty | ONonBlock | OCloExec);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // statx's layout is the same on every Linux architecture, unlike struct stat's.
            Span<byte> stat = stackalloc byte[256];
            if (!TryStatx(fd, stat, out int errno))
            {
                // A C library or a sandbox without statx: the read itself stays bounded, and a pipe cannot be read at
                // an offset, so only the name of what was refused is less precise.
                if (errno is ENoSys or EPerm) { size = -1; return handle; }
                throw new IOException($"'{path}' cannot be examined: {Marshal.GetPInvokeErrorMessage(errno)}");
            }
            int mode = BitConverter.ToUInt16(stat[28..30]);
            string? kind = (mode & SIfMt) switch
            {
                SIfReg => null,
                SIfDir => "a folder",
                SIfIfo => "a named pipe (FIFO)",
                SIfChr or SIfBlk => "a device",
                SIfSock => "a socket",
                _ => "not a plain file",
            };
            if (kind != null) throw new FileRefusedException(path, $"is {kind}, not a regular file");
            size = (long)BitConverter.ToUInt64(stat[40..48]);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Process-wide: whether the kernel offers statx, learnt once.
    private static bool _noStatx;

    private static bool TryStatx(int fd, Span<byte> stat, out int errno)
    {
        errno = ENoSys;
        if (_noStatx) return false;
        try
        {
            if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(stat)) == 0) return true;
            errno = Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            _noStatx = true;
        }
        return false;
    }

    private static Exception OpenError(string path, int errno) => errno switch
    {
        ENoEnt or ENotDir => new FileNotFoundException($"'{path}' does not exist", path),
        EAcces or EPerm => new UnauthorizedAccessException($"'{path}' may not be read: {Marshal.GetPInvokeErrorMessage(errno)}"),
        _ => new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, int mask, ref byte buffer);
}
