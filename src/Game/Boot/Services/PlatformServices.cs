using System.Diagnostics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>The desktop hooks of one run: openers, reachability, network settings, vibrator, device info, toasts.</summary>
public sealed class PlatformServices
{
    public PlatformServices()
    {
        _source = Network.Latest;
        _probe = () => ReachabilitySource() != NetworkReachability.NotReachable;
    }

    public IUrlOpener UrlOpener
    {
        get => _urlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IUrlOpener _urlOpener = new DesktopUrlOpener();

    public IFolderOpener FolderOpener
    {
        get => _folderOpener;
        set => _folderOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IFolderOpener _folderOpener = new DesktopUrlOpener();

    /// <summary>This run's poll of the operating system's network state (started by its first reading).</summary>
    public NetworkMonitor Network { get; } = new();

    /// <summary>The three-valued network reading; this run's <see cref="Network"/> unless replaced.</summary>
    public Func<NetworkReachability> ReachabilitySource
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Func<NetworkReachability> _source;

    /// <summary>Whether the machine is on a network; by default, whether the source says it is.</summary>
    public Func<bool> ReachabilityProbe
    {
        get => _probe;
        set => _probe = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Func<bool> _probe;

    /// <summary>Finds a program on the PATH (the network settings' lookup).</summary>
    public Func<string, string?> FindProgram { get; set; } = NetworkSettings.FindOnPath;

    /// <summary>Starts a process (the network settings' program).</summary>
    public Func<ProcessStartInfo, bool> StartProgram { get; set; } = NetworkSettings.StartProcess;

    public IVibrator Vibrator
    {
        get => _vibrator;
        set => _vibrator = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IVibrator _vibrator = Platform.Vibrator.None();

    /// <summary>Where the device id is cached and kept.</summary>
    public DeviceState Device { get; } = new();

    /// <summary>Who hears the toasts shown.</summary>
    public Action<string>? ToastShown { get; set; }

    /// <summary>Who hears the network come and go, as the internet checker sees it.</summary>
    public Action<bool>? InternetStatusChanged { get; set; }

    /// <summary>The spreadsheet service's address, timeout and callback dispatcher.</summary>
    public SheetSettings Sheets { get; } = new();

    /// <summary>Reads one of the player's audio switches.</summary>
    public Func<EAudioSwitch, bool> AudioSwitches
    {
        get => _audioSwitches;
        set => _audioSwitches = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Func<EAudioSwitch, bool> _audioSwitches = AudioHelper.DefaultSwitches;
}
