/*
 * Loads a theme's characters, pictures and sounds, then lays them out as a grid in which each
 * character dances to one verse. LoadAssets has to run before Build, which only reads the
 * skeletons, sprites and clips gathered there. Build makes one stop per character and adds it to a
 * GalleryTour, and pressing a cell makes the tour jump to that character. A picture or skeleton
 * that could not be loaded is left out, and its cell is still built.
 */
using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>Builds the gallery's grid: five columns of cells, each a dancing character with its pictures.</summary>
/// <param name="look">The theme's record, for its night look; none draws the day look.</param>
/// <param name="background">The theme's backdrop picture (its thumb's); none takes the one in the theme's art folder.</param>
public sealed class GalleryScene(string contentDir, ThemeEnum theme, int verse, IReadOnlyList<CharacterSoundData> characters,
    ThemeItem? look = null, string? background = null) : ISceneBuilder
{
    public const string SceneName = "Gallery";

    private const int Columns = 5;
    /// <summary>
    /// The pitch of the grid, gap included: each cell is drawn 12 smaller both ways, at 354 by 220.
    /// </summary>
    private static readonly Vector2 Cell = new(366, 232);

    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Empty until LoadAssets replaces it, so Build would make its audio from no clips if it ran
    /// first.
    /// </summary>
    private IReadOnlyDictionary<string, AudioClip> _clips = new Dictionary<string, AudioClip>();

    /// <summary>Baked clips are kept here between runs, as the game keeps them; null means the sounds folder under the app's cache.</summary>
    public string? SoundCacheDir { get; init; }

    /// <summary>
    /// The characters take the first fifth of the bar and the sounds the rest: with 20 characters,
    /// the tenth reports 10 / 20 × 0.2 = 0.1. An empty list skips the loop, so there is no division
    /// by zero. An id used by several characters is loaded again and overwrites the same entry.
    /// </summary>
    public void LoadAssets(IProgress<float> progress)
    {
        int done = 0;
        foreach (var c in characters)
        {
            TryLoad(c.SkeletonData, id => _skeletons[id] = AssetFiles.LoadSkeleton(contentDir, id));
            foreach (var id in new[] { c.IconActive, c.IconDisable, c.StandBySprite }) TryLoad(id, i => _sprites[i] = AssetFiles.LoadSprite(contentDir, i));
            progress.Report(++done / (float)characters.Count * 0.2f);
        }
        TryLoad(Background, id => _sprites[id] = AssetFiles.LoadSprite(contentDir, id));
        // The same bake and cache as the game's: a first run makes the clips, later runs read them.
        _clips = HomeScene.LoadSounds(contentDir, SoundCacheDir ?? Path.Combine(Application.CachePath, "sounds"),
            new Progress(p => progress.Report(0.2f + 0.8f * p)));
        progress.Report(1f);
    }

    /// <summary>
    /// Calls the delegate directly on the reporting thread, unlike the framework's
    /// Progress&lt;T&gt;, which posts to a captured context. The clamp keeps the scaled value
    /// between 0.2 and 1.
    /// </summary>
    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// A given background wins, then the look's folder, then the theme's name in lower case. The
    /// result is both the id to load and the key Build looks up, so the two always match.
    /// </summary>
    private string Background => background ?? $"sprites/backgrounds/{look?.Folder ?? theme.ToString().ToLowerInvariant()}";

    /// <summary>
    /// Only SkeletonDataException is logged and passed over, for sprites as well as skeletons; any
    /// other exception ends the loading. After a failure the id has no entry, and Build has to
    /// allow for that.
    /// </summary>
    private static void TryLoad(string id, Action<string> load)
    {
        try { load(id); }
        catch (SkeletonDataException e) { Log.Error($"Gallery: '{id}' not shown: {e.Message}"); }
    }

    public void Build(Scene scene)
    {
        bool night = look?.Night ?? false;
        var canvas = MakeCanvas("GalleryCanvas").gameObject;
        var bg = Stretched(canvas, "Background");
        AddImage(bg, _sprites.GetValueOrDefault(Background) ?? Gradient("gallery/bg", SkyTop, SkyBottom));

        var title = Child(canvas, "Title");
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(1800, 80), new Vector2(0.5f));
        ShadowedText(title, "TitleText", $"The cast of {theme} — verse {verse} (\"Sound_{verse}\")", 52, Cream, TitleFont, new Vector2(3, -4));

        var nowPlaying = Child(canvas, "NowPlaying");
        // Below the grid: who is heard now, and how to pick someone else.
        nowPlaying.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(1800, 46), new Vector2(0.5f, 0));
        var nowPlayingText = AddText(nowPlaying, "", 34, Cream, BodyFont);

        var grid = Child(canvas, "Grid");
        // The rect is sized for four rows, 1830 by 928, which is 20 characters. The loop below
        // sets no limit, so a 21st would be placed in a fifth row beneath it.
        grid.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(Columns * Cell.X, 4 * Cell.Y), new Vector2(0.5f, 1));
        var panel = Pill("gallery/cell", (night ? Color.FromHex("#1B1040") : Cream).WithAlpha(night ? 0.55f : 0.6f), null, 28, 0);
        var ring = new Sprite("gallery/cell/turn", new Vector2(400, 120), ShapeKind.RoundedRect)
        { Fill = Sun.WithAlpha(0.22f), CornerRadius = 28, Outline = Sun, OutlineWidth = 10 };
        var audio = HomeScene.BuildAudio(_clips);
        var tour = new GameObject("GalleryTour").AddComponent<GalleryTour>();
        tour._audio = audio;
        tour._nowPlaying = nowPlayingText;
        tour._verse = verse;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            var cell = Child(grid, c.Name);
            // Fills the rows left to right from the top: index 7 is column 2, row 1, and lands at
            // x = 2 × 366 + 6 = 738, y = -232 - 6 = -238.
            cell.Rect.Place(new Vector2(0, 1), new Vector2(i % Columns * Cell.X + 6, -(i / Columns) * Cell.Y - 6), Cell - new Vector2(12), new Vector2(0, 1));
            AddImage(cell, panel, raycast: true);
            var stop = new GalleryTour.Stop { Data = c };
            var highlight = Stretched(cell, "Playing");
            AddImage(highlight, ring);
            highlight.SetActive(false);
            stop.Highlight = highlight;
            // A copy for the lambda: a for loop has a single i, so every button would otherwise
            // jump to the value it holds after the last turn.
            int turn = i;
            var button = cell.AddComponent<Button>();
            button.PressedScale = 0.97f;
            ButtonBinding.Bind(button, () => tour.JumpTo(turn));

            // Without a skeleton the stop's View is never set, so the tour must cope with a stop
            // that has none.
            if (_skeletons.TryGetValue(c.SkeletonData, out var data))
            {
                var viewGo = Child(cell, "Skeleton");
                viewGo.Rect.Place(new Vector2(0, 0), new Vector2(8, 38), new Vector2(182, 182), Vector2.Zero);
                var view = viewGo.AddComponent<SkeletonGraphic>();
                view.RaycastTarget = false;
                view.ReferenceBox = CharacterArt.ReferenceBox;
                // The animation, the loop flag and the data are all set before Initialize, so that
                // they are in place when it runs.
                view.StartingAnimation = $"Sound_{verse}";
                view.StartingLoop = true;
                view.SkeletonData = data;
                view.Initialize(overwrite: true);
                stop.View = view;
            }
            // Added for every character, with or without a skeleton, so that a stop's index stays
            // equal to the turn its button passes to JumpTo.
            tour._stops.Add(stop);
            Picture(cell, "Icon", c.IconActive, new Vector2(198, -14), 70);
            Picture(cell, "IconDisabled", c.IconDisable, new Vector2(276, -14), 70);
            Picture(cell, "StandBy", c.StandBySprite, new Vector2(214, -92), 118);

            var label = Child(cell, "Name");
            label.Rect.Place(new Vector2(0, 0), new Vector2(8, 4), new Vector2(Cell.X - 28, 40), Vector2.Zero);
            AddText(label, c.Name, 30, night ? Cream : Ink, TitleFont, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>
    /// Adds no child when the sprite is missing. The position counts from the cell's top-left
    /// corner, so y is negative going down: the second icon runs from 276 to 346 across, inside the
    /// cell's 354.
    /// </summary>
    private void Picture(GameObject cell, string name, string id, Vector2 topLeft, float size)
    {
        if (!_sprites.TryGetValue(id, out var sprite)) return;
        var go = Child(cell, name);
        go.Rect.Place(new Vector2(0, 1), topLeft, new Vector2(size), new Vector2(0, 1));
        var image = AddImage(go, sprite);
        image.PreserveAspect = true;
    }
}
