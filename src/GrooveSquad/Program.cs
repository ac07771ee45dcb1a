using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Frame.Sheets;
using GrooveSquad.Game.Platform;
using GrooveSquad.Scenes;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad;

public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitInUse = 3, ExitNoDisplay = 4;

    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            Console.Error.WriteLine("Try --help for the options.");
            return ExitUsage;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (cl.SheetToJson != null) return SheetToJsonCommand.Run(cl.SheetToJson, Console.Out, Console.Error);
        if (cl.Notifications) return ServicesBuilder.PrintNotificationPlan(Console.Out, () => DateTime.Now);
        if (cl.CheckContent) return ContentCheck.Run(ContentCatalogue.DefaultContentDir, Console.Out, Console.Error);
        if (cl.Gallery != null) return Gallery.Run(cl.Gallery, cl.Verse, cl.Frames, cl.Screenshot, cl.Width, cl.Height);
        if (cl.ExportSounds != null)
            return ExportSoundsCommand.Run(cl.ExportSounds, ContentCatalogue.DefaultContentDir, SoundBaker.DefaultCacheDirectory(), Console.Out, Console.Error);
        return RunGame(cl);
    }

    private static int RunGame(CommandLine cl)
    {
        AppFolders folders;
        try { folders = AppFolders.Create(cl.DataDir); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            return ExitFailure;
        }

        DataFolderLock? folderLock;
        try { folderLock = DataFolderLock.Acquire(folders.Data); }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            return ExitInUse;
        }

        var console = new ConsoleLogSink { Minimum = LogLevel.Warning };
        FileLogSink? file = null;
        try { file = new FileLogSink(folders.Logs); }
        catch (Exception e) { Console.Error.WriteLine($"GrooveSquad: logging to a file is off: {e.Message}"); }
        Log.AddSink(console);
        if (file != null) Log.AddSink(file);

        using (folderLock)
        {
            SqlitePreferenceStore? store = null;
            try
            {
                Runtime.Reset();
                Application.PersistentDataPath = folders.Data;
                Application.CachePath = folders.Cache;
                store = new SqlitePreferenceStore(folders.Data);
                PlayerPrefs.Store = store;
                DeviceInfo.Configure(store, folders.Data);
                ServicesBuilder.Configure(cl.RemoteConfig, folders.Data);
                Log.Info($"Groove Squad starting; data in {folders.Data}");

                var fonts = SystemFonts.Load();
                DesktopHost.Run(new DesktopOptions
                {
                    Width = cl.Width,
                    Height = cl.Height,
                    Fullscreen = cl.Fullscreen,
                    Frames = cl.Frames,
                    ScreenshotPath = cl.Screenshot,
                    Msaa = cl.Msaa,
                    StatsPath = cl.StatsPath,
                }, fonts, () => Boot.Start());
                store.Flush();
                return ExitOk;
            }
            catch (NoDisplayException e)
            {
                Console.Error.WriteLine($"GrooveSquad: {e.Message}");
                return ExitNoDisplay;
            }
            catch (Exception e)
            {
                Log.Error($"The game stopped on an unexpected error: {e}");
                Console.Error.WriteLine($"GrooveSquad: the game stopped on an unexpected error: {e.Message} (details in {file?.Path ?? "the log"})");
                return ExitFailure;
            }
            finally
            {
                store?.Dispose();
                Log.RemoveSink(console);
                if (file != null) { Log.RemoveSink(file); file.Dispose(); }
            }
        }
    }
}

/// <summary>Registers the scenes and opens the first one.</summary>
public static class Boot
{
    public static void RegisterScenes(float loadingDuration = 1.5f)
    {
        SceneManager.Register("Loading", new LoadingScene { LoadingDuration = loadingDuration });
        SceneManager.Register("Home", new HomeScene());
    }

    public static void Start(float loadingDuration = 1.5f)
    {
        RegisterScenes(loadingDuration);
        SceneManager.LoadScene("Loading");
    }
}

/// <summary>Finds the text fonts on the system through fontconfig.</summary>
public static class SystemFonts
{
    public static UIFont[] Load()
    {
        var title = Find("sans-serif:weight=bold") ?? Find("sans-serif");
        var body = Find("sans-serif:weight=medium") ?? Find("sans-serif");
        if (title == null) Log.Warning("No system font found through fontconfig; using the built-in font");
        UiKit.TitleFont = new UIFont("Title", title);
        UiKit.BodyFont = new UIFont("Body", body);
        return [UiKit.TitleFont, UiKit.BodyFont];
    }

    private static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path)
                && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? path : null;
        }
        catch (Exception e)
        {
            Log.Debug($"fontconfig lookup of '{pattern}' failed: {e.Message}");
            return null;
        }
    }
}
