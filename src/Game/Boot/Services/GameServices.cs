using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>
/// The game's per-run state and seams in one object: the services' settings and instances, the platform hooks,
/// the random sources, the fonts, the ad layer's shared flags, the singleton slots and the pause. It belongs to one
/// engine world (<see cref="Current"/> is the current world's), so two runs in one process never share any of it.
/// The composition root makes the real one and hands it to the boot; tests make theirs with fakes; a world that
/// was given none makes the default set on first use.
/// </summary>
public sealed class GameServices
{
    /// <summary>The services of the current engine world, made with the defaults if the world has none yet.</summary>
    public static GameServices Current => EngineWorld.Current.GetOrAddState(static () => new GameServices());

    /// <summary>Makes these the services of <paramref name="world"/> (the current world by default).</summary>
    public GameServices Install(EngineWorld? world = null)
    {
        (world ?? EngineWorld.Current).SetState(this);
        return this;
    }

    /// <summary>Where the device-service stand-ins point (services.json and the command line).</summary>
    public ServicesSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private ServicesSettings _settings = new();

    /// <summary>Remote configuration, consent, notifications, review and the event sinks.</summary>
    public RemoteServices Remote { get; } = new();

    /// <summary>Openers, reachability, network settings, the vibrator, device info and the other desktop hooks.</summary>
    public PlatformServices Platform { get; } = new();

    /// <summary>The random sources of the screens and the stage (seeded in tests).</summary>
    public RandomSources Randoms { get; } = new();

    /// <summary>The UI fonts (none until the host's fonts are loaded).</summary>
    public FontSet Fonts { get; } = new();

    /// <summary>The ad SDKs made at boot and the ad managers' shared flags.</summary>
    public AdsState Ads { get; } = new();

    /// <summary>The content and music folders and the mix store's worker.</summary>
    public ContentState Content { get; } = new();

    /// <summary>One live manager per class.</summary>
    public SingletonSlots Singletons { get; } = new();

    /// <summary>Who holds the game still, and the time scale to go back to.</summary>
    public PauseState Pause { get; } = new();

    /// <summary>What the scene builders hand from one step of the boot to the next.</summary>
    public BootState Boot { get; } = new();
}
