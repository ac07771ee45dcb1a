using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Scenes;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad;

/// <summary>
/// A window for looking at and listening to the cast: every character of a theme dancing one verse in a grid, with
/// its name, its palette icons and its stand-by picture beside it. The characters take turns to be heard, one verse
/// each (see <see cref="GalleryTour"/>); clicking a cell jumps the tour to that character.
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
                WindowProbe = Program.WindowProbe(),
                Title = $"Groove Squad — the cast of {t}, verse {verse}",
            }, fonts, () =>
            {
                SceneManager.Register(SceneName, new GalleryScene(contentDir, t, verse, characters) { SoundCacheDir = SoundBaker.DefaultCacheDirectory() });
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

/// <summary>Builds the gallery's grid: five columns of cells, each a dancing character with its pictures.</summary>
public sealed class GalleryScene(string contentDir, ThemeEnum theme, int verse, IReadOnlyList<CharacterSoundData> characters) : ISceneBuilder
{
    private const int Columns = 5;
    private static readonly Vector2 Cell = new(366, 232);

    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, AudioClip> _clips = new Dictionary<string, AudioClip>();

    /// <summary>Baked clips are kept here between runs, as the game keeps them; null means the sounds folder under the app's cache.</summary>
    public string? SoundCacheDir { get; init; }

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

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(Math.Clamp(value, 0f, 1f));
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

        var nowPlaying = Child(canvas, "NowPlaying");
        // Below the grid: who is heard now, and how to pick someone else.
        nowPlaying.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(1800, 46), new Vector2(0.5f, 0));
        var nowPlayingText = AddText(nowPlaying, "", 34, Cream, BodyFont);

        var grid = Child(canvas, "Grid");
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
            cell.Rect.Place(new Vector2(0, 1), new Vector2(i % Columns * Cell.X + 6, -(i / Columns) * Cell.Y - 6), Cell - new Vector2(12), new Vector2(0, 1));
            AddImage(cell, panel, raycast: true);
            var stop = new GalleryTour.Stop { Data = c };
            var highlight = Stretched(cell, "Playing");
            AddImage(highlight, ring);
            highlight.SetActive(false);
            stop.Highlight = highlight;
            int turn = i;
            var button = cell.AddComponent<Button>();
            button.PressedScale = 0.97f;
            ButtonBinding.Bind(button, () => tour.JumpTo(turn));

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
                stop.View = view;
            }
            tour._stops.Add(stop);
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

/// <summary>
/// The gallery's listening tour: one character's verse clip is heard at a time, its cell highlighted, then the
/// next one's, each turn one clip long; every character keeps dancing, and each turn starts every dance again
/// with the clip so that the cast moves in time with what is heard. <see cref="JumpTo"/> (a click on a cell)
/// starts that character's turn at once, and the tour goes on from there.
/// </summary>
public sealed class GalleryTour : Component
{
    /// <summary>A turn lasts one verse; used when a clip is missing.</summary>
    public const float VerseSeconds = 4.8f;

    public sealed class Stop
    {
        public CharacterSoundData Data = null!;
        public SkeletonGraphic? View;
        public GameObject? Highlight;
    }

    public AudioManager? _audio;
    public Text? _nowPlaying;
    public int _verse = 1;
    public List<Stop> _stops = [];

    private AudioChannel<ESound>? _channel;
    private float _turnLeft;

    /// <summary>The index of the character heard now; -1 before the first turn.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The channel of the current turn's clip, if it has one.</summary>
    public AudioChannel<ESound>? Channel => _channel;

    protected override void Start()
    {
        if (_stops.Count > 0) JumpTo(0);
    }

    protected override void Update()
    {
        if (Current < 0) return;
        _turnLeft -= Time.DeltaTime;
        if (_turnLeft <= 0f) JumpTo((Current + 1) % _stops.Count);
    }

    public void JumpTo(int index)
    {
        if (index < 0 || index >= _stops.Count)
        {
            Log.Warning($"Gallery: there is no character {index} to listen to");
            return;
        }
        if (Current >= 0) _stops[Current].Highlight?.SetActive(false);
        _channel?.Stop();
        _channel = null;
        Current = index;
        var stop = _stops[index];
        stop.Highlight?.SetActive(true);
        string animation = $"Sound_{_verse}";
        foreach (var s in _stops) s.View?.AnimationState?.SetAnimation(0, animation, loop: true);

        _turnLeft = VerseSeconds;
        string name = _verse == 1 ? stop.Data.verse1Sound : stop.Data.verse2Sound;
        if (!Enum.TryParse<ESound>(name, ignoreCase: true, out var key) || int.TryParse(name, out _))
            Log.Error($"Gallery: {stop.Data.Name}'s verse {_verse} sound '{name}' is not a sound key");
        else if (_audio != null)
        {
            // A verse clip carries its ring-out past the verse; the turn is the verse.
            if (_audio.GetSoundAudioClip(key) is { } clip)
                _turnLeft = (float)Math.Max(clip.Length - (double)SoundRecipeBook.RingOutFrames / clip.SampleRate, clip.Length / 2);
            _channel = _audio.PlaySound(key, volume: 1, delay: 0, isLoop: false, isSetTimeStop: true, timeStop: _turnLeft);
        }
        if (_nowPlaying != null) _nowPlaying.Value = $"Now playing: {stop.Data.Name} — click a character to hear it";
    }
}
