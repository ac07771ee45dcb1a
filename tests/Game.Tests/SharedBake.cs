using System.Security.Cryptography;
using System.Text;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Tests.Audio.Synthesis;

namespace GrooveSquad.Game.Tests;

/// <summary>
/// One cold bake of every shipped sound per test run, shared by the run's test processes (the shards in
/// TestShards.cs): the first process to get here bakes into a temporary folder named after the recipes and the game's build, under
/// a lock, and the others read what it baked. Each process signs the folder while it runs; the last one to leave
/// removes it (or the next run does, if a test host was killed). The game boots read it as their cache, so none of
/// them bakes again.
/// </summary>
internal sealed class SharedBake
{
    private static readonly Lazy<SharedBake> _instance = new(() => new SharedBake(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SharedBake Instance => _instance.Value;

    private const string Prefix = "gs-test-sounds-";

    /// <summary>
    /// One lock file for each bake folder, held while a process bakes into it, signs it or leaves it. They are never
    /// deleted (a process waiting on a deleted one would lock a file no other process sees); they are empty.
    /// </summary>
    private static readonly string LocksDir = Path.Combine(Path.GetTempPath(), Prefix + "locks");

    private static string LockFor(string dir) => Path.Combine(LocksDir, Path.GetFileName(dir) + ".lock");

    /// <summary>The run's cache folder, as the game's <c>Application.CachePath</c>: the clips sit in its sounds folder.</summary>
    public string Root { get; }
    public string CacheDir => Path.Combine(Root, "sounds");
    public string ContentDir { get; }
    public SoundRecipeBook Book { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }

    private string Users => Path.Combine(Root, "users");
    private string Me => Path.Combine(Users, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private SharedBake()
    {
        ContentDir = ContentFolder.Locate();
        Book = SoundRecipeBook.Load(ContentDir);
        Root = Path.Combine(Path.GetTempPath(), Prefix + "h" + RecipeKey(Book));
        using (Lock(LockFor(Root), TimeSpan.FromMinutes(10)))
        {
            RemoveLeftovers();
            Directory.CreateDirectory(Users);
            File.WriteAllText(Me, "");
            // Reads every clip another process baked (each was written whole, under its recipe's hash) and bakes
            // the rest; holding the lock meanwhile is what makes the others wait instead of baking again.
            Clips = SoundBaker.BakeAll(Book, CacheDir, null);
        }
        // The test framework lets go when its run ends (ShardTestFramework); this is for hosts that end otherwise.
        // A host killed before either leaves the folder to the next run's sweep.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Leave();
    }

    /// <summary>Signs this process off the bake, if it used one; the last to leave removes the folder.</summary>
    public static void Release()
    {
        if (_instance.IsValueCreated) _instance.Value.Leave();
    }

    /// <summary>
    /// Tells apart the bakes of different recipes or of a different build of the synthesiser, as another checkout's
    /// run on this machine may have: only the same recipes and the same game code share a bake.
    /// </summary>
    private static string RecipeKey(SoundRecipeBook book)
    {
        var text = new StringBuilder();
        text.Append(typeof(SoundBaker).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var clip in book.Clips) text.Append(clip.Name).Append('=').Append(clip.Hash).Append('\n');
        text.Append(book.Music.Name).Append('=').Append(book.Music.Json);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private int _left;

    private void Leave()
    {
        if (Interlocked.Exchange(ref _left, 1) != 0) return;
        try
        {
            using (Lock(LockFor(Root), TimeSpan.FromSeconds(10)))
            {
                File.Delete(Me);
                if (!HasLiveUsers(Root)) Discard(Root);
            }
        }
        catch (TimeoutException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The bake folders no running process has signed, and those of runs before folders were shared. Another bake's
    /// folder is only looked at when its lock is free: a process may be baking or signing it right now.
    /// </summary>
    private void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var name = Path.GetFileName(dir).AsSpan(Prefix.Length);
            int dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], out int pid))
            {
                if (!IsRunning(pid)) Remove(dir);
            }
            else if (name.Contains("-gone-", StringComparison.Ordinal))
            {
                Remove(dir);
            }
            else if (name.StartsWith('h') && dir != Root)
            {
                using var held = TryLock(LockFor(dir));
                if (held is not null && !HasLiveUsers(dir)) Discard(dir);
            }
            else if (dir == Root && !HasLiveUsers(dir))
            {
                Discard(dir);
            }
        }
    }

    /// <summary>Whether a running process has signed <paramref name="dir"/>; the signs of ended ones are removed.</summary>
    private static bool HasLiveUsers(string dir)
    {
        string users = Path.Combine(dir, "users");
        if (!Directory.Exists(users)) return false;
        bool live = false;
        foreach (var sign in Directory.GetFiles(users))
        {
            if (int.TryParse(Path.GetFileName(sign), out int pid) && IsRunning(pid)) live = true;
            else File.Delete(sign);
        }
        return live;
    }

    /// <summary>A bake folder's lock, which the test processes of this machine take in turn; a cold bake holds it for its length.</summary>
    private static FileStream Lock(string path, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            var held = TryLock(path);
            if (held is not null) return held;
            if (DateTime.UtcNow >= until) throw new TimeoutException($"another test process has held {path} too long");
            Thread.Sleep(50);
        }
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            Directory.CreateDirectory(LocksDir);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Moves the folder out of the way before deleting it: the host may be killed amid the delete, and a process
    /// of the run must never read a half-deleted bake under the shared name.
    /// </summary>
    private static void Discard(string dir)
    {
        string gone = dir + "-gone-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try { Directory.Move(dir, gone); } catch (IOException) { return; } catch (UnauthorizedAccessException) { return; }
        if (!RemoveApart(gone)) Remove(gone);
    }

    /// <summary>
    /// Deletes <paramref name="dir"/> from a process of its own where the system has one at hand: the test host is
    /// often stopped within moments of its last result, amid a delete of a hundred megabytes.
    /// </summary>
    private static bool RemoveApart(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("rm") { UseShellExecute = false };
            start.ArgumentList.Add("-rf");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(dir);
            using var rm = System.Diagnostics.Process.Start(start);
            return rm is not null;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
