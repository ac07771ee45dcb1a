using BenchmarkDotNet.Attributes;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Benchmarks.Stage;

/// <summary>
/// Headless frames of the full stage from the real game scene: the Theme1 stage with seven characters dancing on
/// the seven slots (tapped in from the palette of 19), the decorations, the cycle indicator and the play loop.
/// A frame is every hook, routine and tween, layout, the draw list and the offline mix of that frame.
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    /// <summary>Frames in one verse at 60 per second: one verse boundary every this many frames.</summary>
    public const int VerseFrames = 288;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = Open(ThemeEnum.Theme1);

    /// <summary>
    /// The game scene on a fresh headless host, on the stage of <paramref name="theme"/> with seven characters.
    /// With <paramref name="servicesFolder"/> the run's services start as the game starts them, from the shipped
    /// remote configuration and with consent already given: the ads layer loads and shows its test ads.
    /// </summary>
    public static HeadlessHost Open(ThemeEnum theme, string? servicesFolder = null)
    {
        Log.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost();
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        var services = new GrooveSquad.Game.Boot.Services.GameServices().Install(host.World);
        if (servicesFolder != null)
        {
            Directory.CreateDirectory(servicesFolder);
            File.WriteAllText(Path.Combine(servicesFolder, "services.json"), "{ \"consent_required\": false }");
            GrooveSquad.Engine.Core.Application.PersistentDataPath = servicesFolder;
            GrooveSquad.Game.Platform.DeviceInfo.Configure(PlayerPrefs.Store, servicesFolder);
            GrooveSquad.Scenes.ServicesBuilder.Configure(services, null, servicesFolder);
        }
        // As the desktop renderer draws it: unchanging pictures and skeleton slots as textured quads.
        Runtime.UI.DrawList.PicturesEnabled = true;
        GrooveSquad.Boot.Start(services, loadingDuration: 0f);
        if (!host.RunUntil(() => SceneManager.ActiveScene?.Name == "Home", maxFrames: 3600))
            throw new InvalidOperationException("the game scene did not open");
        host.Frame();
        var ui = UIManager.Instance ?? throw new InvalidOperationException("no UI manager");
        ui.GetScreen<HomeScreen>()!.OnHide();
        var thumbs = ui.ShowScreen<ThumbSelectScreen>()!;
        host.Frame();
        var thumb = thumbs._thumbSelectUIItemList.SelectMany(row => new[] { row._thumbItem1, row._thumbItem2 })
            .First(i => i?.Data?.Theme == theme)!;
        thumbs.ClickThumbItem(thumb);
        host.Frame();
        var stage = ui.GetScreen<ScreenInGame>()!;
        for (int i = 0; i < ScreenInGame.SlotCount; i++)
        {
            stage._soundUIItemList[i]._btnUse!.Press();
            host.Frame();
        }
        if (stage.CharacterCount() != ScreenInGame.SlotCount) throw new InvalidOperationException($"{stage.CharacterCount()} characters on the stage");
        // Two whole cycles, so that every buffer, pool and channel has reached its working size.
        host.Frame(4 * VerseFrames);
        return host;
    }

    /// <summary>Whole verses, so every average holds its share of the frames where the verses start.</summary>
    [Benchmark(Description = "Stage, 7 characters: one frame", OperationsPerInvoke = VerseFrames)]
    public int Frame()
    {
        _host.Frame(VerseFrames);
        return Runtime.UI.DrawList.VertexCount;
    }
}
