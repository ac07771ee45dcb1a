using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>Where one run keeps its device id: the store and data folder set at boot, and the id once read.</summary>
public sealed class DeviceState
{
    internal object Gate { get; } = new();
    internal IPreferenceStore? Store { get; set; }
    internal string? DataFolder { get; set; }
    internal string Udid { get; set; } = "";
    internal IReadOnlyList<string> MachineIdFiles { get; set; } = OperatingSystem.IsLinux()
        ? ["/etc/machine-id", "/var/lib/dbus/machine-id"]
        : [];
}
