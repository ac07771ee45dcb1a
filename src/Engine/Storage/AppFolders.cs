using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the data folder (preferences, saves, logs), and the cache folder
/// (material that can be rebuilt, such as synthesised clips).
/// </summary>
public sealed class AppFolders
{
    public string Data { get; }
    /// <summary>The cache folder, or null when there is none for this run (the cache is then kept in memory).</summary>
    public string? Cache { get; private set; }
    public string Logs { get; }

    private AppFolders(string data, string? cache)
    {
        Data = data;
        Cache = cache;
        Logs = Path.Combine(data, "logs");
    }

    /// <summary>
    /// Resolves the folders, named <paramref name="appFolderName"/> inside the XDG base directories (or
    /// <paramref name="dataDirOverride"/> for the data folder). <paramref name="getEnvironment"/> and <paramref name="home"/> stand in for the process environment
    /// in tests. Without a usable home folder (HOME unset, or naming a folder that does not exist) the data folder
    /// must come from the override or XDG_DATA_HOME, and the cache from XDG_CACHE_HOME or nowhere: a shared folder
    /// such as the temporary one is never used, as anyone could read or plant files there.
    /// </summary>
    /// <exception cref="IOException">No data folder can be chosen; the message says what to set.</exception>
    public static AppFolders Resolve(string appFolderName, string? dataDirOverride = null, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        getEnvironment ??= Environment.GetEnvironmentVariable;
        string? homeProblem = null;
        if (home == null)
        {
            var fromEnv = getEnvironment("HOME");
            if (string.IsNullOrWhiteSpace(fromEnv)) homeProblem = "HOME is not set";
            else if (!Path.IsPathRooted(fromEnv)) homeProblem = $"HOME ('{fromEnv}') is not an absolute path";
            else if (!Directory.Exists(fromEnv)) homeProblem = $"HOME names the folder '{fromEnv}', which does not exist";
            else home = fromEnv;
        }

        string data;
        if (!string.IsNullOrWhiteSpace(dataDirOverride)) data = Path.GetFullPath(dataDirOverride);
        else if (XdgDir(getEnvironment("XDG_DATA_HOME")) is { } xdgData) data = Path.Combine(xdgData, appFolderName);
        else if (home != null) data = Path.Combine(home, ".local", "share", appFolderName);
        else throw new IOException($"{homeProblem}, so there is no folder for the game's data: set HOME or XDG_DATA_HOME, or give --data-dir DIR.");

        string? cache = XdgDir(getEnvironment("XDG_CACHE_HOME")) is { } xdgCache ? Path.Combine(xdgCache, appFolderName)
            : home != null ? Path.Combine(home, ".cache", appFolderName)
            : null;
        if (cache == null) Log.Warning($"{homeProblem} and XDG_CACHE_HOME is not set; the sound cache is kept in memory for this run.");
        return new AppFolders(data, cache);
    }

    /// <summary>Resolves the folders and creates any that are missing.</summary>
    /// <exception cref="IOException">The data folder cannot be chosen or created; the message names it.</exception>
    public static AppFolders Create(string appFolderName, string? dataDirOverride = null, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        var folders = Resolve(appFolderName, dataDirOverride, getEnvironment, home);
        folders.EnsureCreated();
        return folders;
    }

    /// <summary>
    /// Creates the data and log folders (an error if that fails) and the cache folder (if that fails, the cache
    /// is kept in memory for the run and the reason logged: the game can do without it).
    /// </summary>
    public void EnsureCreated()
    {
        foreach (var dir in new[] { Data, Logs })
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new IOException($"Cannot create the folder '{dir}': {e.Message}", e);
            }
        }
        if (Cache == null) return;
        try
        {
            Directory.CreateDirectory(Cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Cannot create the cache folder '{Cache}' ({e.Message}); the sound cache is kept in memory for this run.");
            Cache = null;
        }
    }

    // XDG: a variable that is unset, empty or not absolute is ignored in favour of the default.
    private static string? XdgDir(string? value) =>
        !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : null;
}
