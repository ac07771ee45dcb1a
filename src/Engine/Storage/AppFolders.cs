namespace GrooveSquad.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the data folder (preferences, saves, logs), and the cache folder
/// (material that can be rebuilt, such as synthesised clips).
/// </summary>
public sealed class AppFolders
{
    public const string AppFolderName = "groove-squad";

    public string Data { get; }
    public string Cache { get; }
    public string Logs { get; }

    private AppFolders(string data, string cache)
    {
        Data = data;
        Cache = cache;
        Logs = Path.Combine(data, "logs");
    }

    /// <summary>
    /// Resolves the folders from the XDG base directories (or <paramref name="dataDirOverride"/> for the data
    /// folder) without touching the disk. <paramref name="getEnvironment"/> and <paramref name="home"/> stand in
    /// for the process environment in tests.
    /// </summary>
    public static AppFolders Resolve(string? dataDirOverride = null, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        home ??= HomeFolder(getEnvironment);

        string data = string.IsNullOrWhiteSpace(dataDirOverride)
            ? Path.Combine(BaseDir(getEnvironment("XDG_DATA_HOME"), home, ".local", "share"), AppFolderName)
            : Path.GetFullPath(dataDirOverride);
        string cache = Path.Combine(BaseDir(getEnvironment("XDG_CACHE_HOME"), home, ".cache"), AppFolderName);
        return new AppFolders(data, cache);
    }

    /// <summary>Resolves the folders and creates any that are missing.</summary>
    /// <exception cref="IOException">A folder cannot be created; the message names it.</exception>
    public static AppFolders Create(string? dataDirOverride = null, Func<string, string?>? getEnvironment = null, string? home = null)
    {
        var folders = Resolve(dataDirOverride, getEnvironment, home);
        folders.EnsureCreated();
        return folders;
    }

    public void EnsureCreated()
    {
        foreach (var dir in new[] { Data, Logs, Cache })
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
    }

    // XDG: a variable that is unset, empty or not absolute is ignored in favour of the default.
    private static string BaseDir(string? xdgValue, string home, params string[] fallback)
    {
        if (!string.IsNullOrWhiteSpace(xdgValue) && Path.IsPathRooted(xdgValue)) return xdgValue;
        return Path.Combine([home, .. fallback]);
    }

    private static string HomeFolder(Func<string, string?> getEnvironment)
    {
        var home = getEnvironment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return home;
    }
}
