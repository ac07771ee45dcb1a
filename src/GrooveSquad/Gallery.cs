using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad;

/// <summary>
/// A window for looking at the cast: every character of a theme dancing one verse in a grid, with its name, its
/// palette icons and its stand-by picture beside it. Silent for now: the verses' sound joins once the audio is in.
/// </summary>
public static class Gallery
{
    public const string SceneName = "Gallery";

    public static int Run(string theme, int verse, long frames, string? screenshot, int width, int height)
    {
        if (!Enum.TryParse<ThemeEnum>(theme, ignoreCase: true, out var t) || t is not (ThemeEnum.Theme1 or ThemeEnum.Theme2))
        {
            Console.Error.WriteLine($"GrooveSquad: --gallery needs Theme1 or Theme2, not '{theme}'");
            return Program.ExitUsage;
        }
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
                Title = $"Groove Squad — the cast of {t}, verse {verse}",
            }, fonts, () =>
            {
                SceneManager.Register(SceneName, new GalleryScene(contentDir, t, verse, characters));
                SceneManager.LoadScene(SceneName);
            });
            return Program.ExitOk;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"GrooveSquad: {e.Message}");
            return Program.ExitNoDisplay;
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

/// <summary>Builds the gallery's grid: five columns of cells, each a dancing character with its pictures.</summary>
public sealed class GalleryScene(string contentDir, ThemeEnum theme, int verse, IReadOnlyList<CharacterSoundData> characters) : ISceneBuilder
{
    private const int Columns = 5;
    private static readonly Vector2 Cell = new(366, 232);

    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public void LoadAssets(IProgress<float> progress)
    {
        int done = 0;
        foreach (var c in characters)
        {
            TryLoad(c.SkeletonData, id => _skeletons[id] = AssetFiles.LoadSkeleton(contentDir, id));
            foreach (var id in new[] { c.IconActive, c.IconDisable, c.StandBySprite }) TryLoad(id, i => _sprites[i] = AssetFiles.LoadSprite(contentDir, i));
            progress.Report(++done / (float)characters.Count);
        }
        TryLoad(Background, id => _sprites[id] = AssetFiles.LoadSprite(contentDir, id));
    }

    private string Background => $"sprites/backgrounds/{theme.ToString().ToLowerInvariant()}";

    private static void TryLoad(string id, Action<string> load)
    {
        try { load(id); }
        catch (SkeletonDataException e) { Log.Error($"Gallery: '{id}' not shown: {e.Message}"); }
    }

    public void Build(Scene scene)
    {
        bool night = theme == ThemeEnum.Theme2;
        var canvas = MakeCanvas("GalleryCanvas").gameObject;
        var bg = Stretched(canvas, "Background");
        AddImage(bg, _sprites.GetValueOrDefault(Background) ?? Gradient("gallery/bg", SkyTop, SkyBottom));

        var title = Child(canvas, "Title");
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(1800, 80), new Vector2(0.5f));
        ShadowedText(title, "TitleText", $"The cast of {theme} — verse {verse} (\"Sound_{verse}\")", 52, Cream, TitleFont, new Vector2(3, -4));

        var grid = Child(canvas, "Grid");
        grid.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(Columns * Cell.X, 4 * Cell.Y), new Vector2(0.5f, 1));
        var panel = Pill("gallery/cell", (night ? Color.FromHex("#1B1040") : Cream).WithAlpha(night ? 0.55f : 0.6f), null, 28, 0);
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            var cell = Child(grid, c.Name);
            cell.Rect.Place(new Vector2(0, 1), new Vector2(i % Columns * Cell.X + 6, -(i / Columns) * Cell.Y - 6), Cell - new Vector2(12), new Vector2(0, 1));
            AddImage(cell, panel);

            if (_skeletons.TryGetValue(c.SkeletonData, out var data))
            {
                var viewGo = Child(cell, "Skeleton");
                viewGo.Rect.Place(new Vector2(0, 0), new Vector2(8, 38), new Vector2(182, 182), Vector2.Zero);
                var view = viewGo.AddComponent<SkeletonGraphic>();
                view.RaycastTarget = false;
                view.ReferenceBox = CharacterArt.ReferenceBox;
                view.StartingAnimation = $"Sound_{verse}";
                view.StartingLoop = true;
                view.SkeletonData = data;
                view.Initialize(overwrite: true);
            }
            Picture(cell, "Icon", c.IconActive, new Vector2(198, -14), 70);
            Picture(cell, "IconDisabled", c.IconDisable, new Vector2(276, -14), 70);
            Picture(cell, "StandBy", c.StandBySprite, new Vector2(214, -92), 118);

            var label = Child(cell, "Name");
            label.Rect.Place(new Vector2(0, 0), new Vector2(8, 4), new Vector2(Cell.X - 28, 40), Vector2.Zero);
            AddText(label, c.Name, 30, night ? Cream : Ink, TitleFont, TextAnchor.MiddleLeft);
        }
    }

    private void Picture(GameObject cell, string name, string id, Vector2 topLeft, float size)
    {
        if (!_sprites.TryGetValue(id, out var sprite)) return;
        var go = Child(cell, name);
        go.Rect.Place(new Vector2(0, 1), topLeft, new Vector2(size), new Vector2(0, 1));
        var image = AddImage(go, sprite);
        image.PreserveAspect = true;
    }
}
