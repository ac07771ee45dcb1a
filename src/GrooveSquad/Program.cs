using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.AppFrame.Sheets;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Platform;
using GrooveSquad.Scenes;
using UIFont = GrooveSquad.Engine.UI.Font;

namespace GrooveSquad;

public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitInUse = 3, ExitNoDisplay = 4;

    /// <summary>Set in the environment of the child that opens a window first, to see that it can.</summary>
    public const string WindowProbeVariable = "GROOVE_SQUAD_WINDOW_PROBE";

    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(WindowProbeVariable) == "1") return DesktopHost.RunWindowProbe();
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
        if (cl.RenderMix is { } render)
            return Game.Mixes.RenderMixCommand.Run(render.Mix, render.Wav, cl.Cycles, ContentCatalogue.DefaultContentDir, SoundBaker.DefaultCacheDirectory(),
                Console.Out, Console.Error);
        if (cl.ExportSounds != null)
            return ExportSoundsCommand.Run(cl.ExportSounds, ContentCatalogue.DefaultContentDir, SoundBaker.DefaultCacheDirectory(), Console.Out, Console.Error);
        return RunGame(cl);
    }

    private static int RunGame(CommandLine cl)
    {
        // Before the window and the renderer allocate anything.
        NativeHeap.Configure();
        // The local time zone is read on first use, by the log's first line on the main thread otherwise.
        ThreadPool.QueueUserWorkItem(static _ => _ = DateTime.Now);
        // Warnings about the folders themselves (a cache that cannot be made) are worth seeing at once.
        var console = new ConsoleLogSink { Minimum = LogLevel.Warning };
        Log.AddSink(console);
        try { return RunGameWithFolders(cl); }
        finally { Log.RemoveSink(console); }
    }

    private static int RunGameWithFolders(CommandLine cl)
    {
        AppFolders folders;
        try { folders = AppFolders.Create(GameInfo.FolderName, cl.DataDir); }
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
        catch (IOException e)
        {
            Console.Error.WriteLine($"GrooveSquad: cannot use the data folder '{folders.Data}': {e.Message}");
            return ExitFailure;
        }

        FileLogSink? file = null;
        try { file = new FileLogSink(folders.Logs); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"GrooveSquad: logging to a file is off: {e.Message}");
        }
        if (file != null) Log.AddSink(file);

        using (folderLock)
        {
            SqlitePreferenceStore? store = null;
            Task<SqlitePreferenceStore>? opening = null;
            DesktopHost.WindowStart? window = null;
            try
            {
                Runtime.Reset();
                Application.PersistentDataPath = folders.Data;
                // An empty cache path keeps the baked sounds in memory only.
                Application.CachePath = folders.Cache ?? "";
                // What does not depend on each other starts at once and runs side by side: the game scene's assets
                // on worker threads, the font look-ups, the preference store's opening and the services' settings,
                // and the window probe's child process, while the main thread checks the display and opens the
                // window. The first scene waits for what it needs.
                // The game's services of this run, made here and handed to the boot; the work started below
                // fills them in from its own threads.
                var game = new GameServices().Install();
                HomeScene.StartPreload(game, Application.CachePath);
                var fontLookup = Task.Run(() => SystemFonts.Load(game.Fonts));
                DesktopHost.PrepareFonts(fontLookup);
                opening = Task.Run(() => new SqlitePreferenceStore(folders.Data));
                // The services' settings are read while the window opens; the first scene needs them.
                var services = Task.Run(() => ServicesBuilder.Configure(game, cl.RemoteConfig, folders.Data));
                // A recording or an export cut off by a crash leaves its part file; nothing else will ever remove it.
                _ = Task.Run(() => Game.Mixes.MusicFolder.RemoveStaleParts());
                var options = new DesktopOptions
                {
                    Title = GameInfo.Title,
                    Width = cl.Width,
                    Height = cl.Height,
                    MinWidth = CommandLine.MinWidth,
                    MinHeight = CommandLine.MinHeight,
                    ExactSize = cl.WindowedGiven,
                    Fullscreen = cl.Fullscreen,
                    Frames = cl.Frames,
                    ScreenshotPath = cl.Screenshot,
                    Msaa = cl.Msaa,
                    StatsPath = cl.StatsPath,
                    WindowProbe = WindowProbe(),
                };
                window = DesktopHost.BeginWindow(options);
                Log.Info($"Groove Squad starting; data in {folders.Data}");

                string? screenshotError = null;
                try
                {
                    DesktopHost.Run(options, Fonts(fontLookup), () =>
                    {
                        store = opening.GetAwaiter().GetResult();
                        PlayerPrefs.Store = store;
                        DeviceInfo.Configure(store, folders.Data);
                        services.GetAwaiter().GetResult();
                        Boot.Start(game);
                    }, window);
                }
                catch (ScreenshotException e) { screenshotError = e.Message; }
                store!.Flush();
                Log.Info("Groove Squad stopped");
                if (screenshotError != null)
                {
                    file?.Write(LogLevel.Error, $"The screenshot was not written: {screenshotError}");
                    Console.Error.WriteLine($"GrooveSquad: {screenshotError}");
                    return ExitFailure;
                }
                return ExitOk;
            }
            catch (Exception) when (store == null && OpeningFailure(opening) is IOException e)
            {
                // The preference store cannot be opened (a full, read-only or damaged disk): say where and why. It
                // opens beside the window, but it comes first in the start, so its failure is the one reported.
                file?.Write(LogLevel.Error, $"The game stopped: {e}");
                Console.Error.WriteLine($"GrooveSquad: the data folder '{folders.Data}' cannot be used: {e.Message}");
                return ExitFailure;
            }
            catch (NoDisplayException e)
            {
                file?.Write(LogLevel.Error, e.Message);
                Console.Error.WriteLine($"GrooveSquad: {e.Message}");
                return ExitNoDisplay;
            }
            catch (WindowSizeException e)
            {
                Console.Error.WriteLine($"GrooveSquad: --windowed {cl.Width}x{cl.Height}: {e.Message}");
                Console.Error.WriteLine("Try --help for the options.");
                return ExitUsage;
            }
            catch (Exception e)
            {
                file?.Write(LogLevel.Error, $"The game stopped on an unexpected error: {e}");
                Console.Error.WriteLine($"GrooveSquad: the game stopped on an unexpected error: {e.Message} (details in {file?.Path ?? "the log"})");
                return ExitFailure;
            }
            finally
            {
                window?.Dispose();
                // The saved mixes' last changes, before the log closes.
                Game.Mixes.MixLibrary.Reset();
                store ??= Opened(opening);
                store?.Dispose();
                if (file != null) { Log.RemoveSink(file); file.Dispose(); }
            }
        }
    }

    // The fonts once their look-up has ended: the window opens without waiting for it.
    private static IEnumerable<UIFont> Fonts(Task<UIFont[]> lookup)
    {
        foreach (var font in lookup.GetAwaiter().GetResult()) yield return font;
    }

    // Why the preference store could not be opened, or null when it opened (or its opening never began).
    private static Exception? OpeningFailure(Task<SqlitePreferenceStore>? opening)
    {
        if (opening == null) return null;
        try { opening.Wait(); }
        catch (AggregateException) { }
        return opening.Exception?.GetBaseException();
    }

    // A store that was opened but never handed over, as the start failed before the first scene: it is closed.
    private static SqlitePreferenceStore? Opened(Task<SqlitePreferenceStore>? opening) =>
        opening == null || OpeningFailure(opening) != null ? null : opening.Result;

    /// <summary>This program, started again as a window probe (see <see cref="DesktopHost.RunWindowProbe"/>).</summary>
    public static ProcessStartInfo? WindowProbe()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessPath is not { } host) return null;
        var psi = new ProcessStartInfo(host);
        // Run through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.Environment[WindowProbeVariable] = "1";
        return psi;
    }
}
