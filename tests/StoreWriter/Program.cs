using System.Security.Cryptography;
using System.Text;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.StoreWriter;

/// <summary>
/// Takes the data folder lock, prints "locked", then writes preferences in an endless loop and prints the number
/// of each write once the store has committed it. The crash-safety tests kill it at any point and check that
/// every acknowledged write is on disk and every record is whole.
/// </summary>
public static class Program
{
    public const string CounterKey = "counter";
    public const int RecordSlots = 16;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: StoreWriter DATA_FOLDER");
            return 2;
        }
        using var folderLock = DataFolderLock.Acquire(args[0]);
        using var store = new SqlitePreferenceStore(args[0]);
        var stdout = Console.Out;
        stdout.WriteLine("locked");
        stdout.Flush();

        for (int n = store.GetInt(CounterKey, -1) + 1; ; n++)
        {
            store.SetString($"record{n % RecordSlots}", Record(n));
            store.SetInt(CounterKey, n);
            if (n % 10 == 0) store.Flush();
            // A write is acknowledged once it is committed, not when the setter returns.
            if (!store.WaitForWrites(TimeSpan.FromSeconds(30))) throw new IOException("the store did not commit within 30 s");
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }

    /// <summary>A record whose text carries its own checksum, so a torn or mixed value is detectable.</summary>
    public static string Record(int n)
    {
        string body = $"{n}:" + new string((char)('a' + n % 26), 200 + n % 300);
        string sum = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return $"{body}|{sum}";
    }

    public static bool IsWhole(string value)
    {
        int bar = value.LastIndexOf('|');
        if (bar < 0) return false;
        string body = value[..bar];
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(body))) == value[(bar + 1)..];
    }
}
