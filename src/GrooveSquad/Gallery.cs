using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Scenes;

namespace GrooveSquad;

/// <summary>
/// A window for looking at and listening to the cast: every character of a theme dancing one verse in a grid, with
/// its name, its palette icons and its stand-by picture beside it. The characters take turns to be heard, one verse
/// each (see <see cref="GalleryTour"/>); clicking a cell jumps the tour to that character.
/// </summary>
public static class Gallery
{
    public const string SceneName = GalleryScene.SceneName;

    public static int Run(string theme, int verse, long frames, string? screenshot, int width, int height)
    {
        if (verse is not (1 or 2))
        {
            Console.Error.WriteLine($"GrooveSquad: --verse needs 1 or 2, not {verse}");
            return Program.ExitUsage;
        }

        var console = new ConsoleLogSink { Minimum = LogLevel.Warning };
        Log.AddSink(console);
        try
        {
            string contentDir = ContentCatalogue.DefaultContentDir;
            var catalogue = ContentCatalogue.Load(contentDir);
            foreach (var p in catalogue.Errors) Console.Error.WriteLine(p);
            var known = catalogue.Themes.ToList();
            // The themes are the catalogue's: any letter case, as the command line takes it.
            if (!Enum.TryParse<ThemeEnum>(theme, ignoreCase: true, out var t) || int.TryParse(theme, out _) || !known.Contains(t))
            {
                Console.Error.WriteLine($"GrooveSquad: --gallery needs one of the catalogue's themes ({string.Join(", ", known)}), not '{theme}'");
                return Program.ExitUsage;
            }
            var characters = catalogue.CharacterConfig.GetAllDataTheme(t);
            if (characters.Count == 0)
            {
                Console.Error.WriteLine($"GrooveSquad: {t} has no characters to show");
                return Program.ExitFailure;
            }
            Runtime.Reset();
            var fonts = SystemFonts.Load();
            DesktopHost.Run(new DesktopOptions
            {
                Width = width,
                Height = height,
                Frames = frames,
                ScreenshotPath = screenshot,
                WindowProbe = Program.WindowProbe(),
                Title = $"Groove Squad — the cast of {t}, verse {verse}",
            }, fonts, () =>
            {
                SceneManager.Register(SceneName, new GalleryScene(contentDir, t, verse, characters, catalogue.ThemeConfig.Get(t),
                    catalogue.ThumbConfig.Thumbs.Find(x => x.Theme == t)?.BG)
                { SoundCacheDir = SoundBaker.DefaultCacheDirectory() });
                SceneManager.LoadScene(SceneName);
            });
            return Program.ExitOk;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            return Program.ExitNoDisplay;
        }
        catch (ScreenshotException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            return Program.ExitFailure;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"GrooveSquad: the gallery stopped on an unexpected error: {e.Message}");
            Log.Error($"The gallery stopped on an unexpected error: {e}");
            return Program.ExitFailure;
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
