namespace GrooveSquad.Game.Boot.Services;

/// <summary>What one step of the boot starts and a later one takes over, and the settings popup's local switch.</summary>
public sealed class BootState
{
    /// <summary>The game scene's assets, loading ahead of the scene (the scenes' own record of that work).</summary>
    public object? Preload { get; set; }

    /// <summary>The reminders' texts as the services' configuration started reading them.</summary>
    public Task<Monetisation.NotificationConfig>? NotificationConfig { get; set; }

    /// <summary>Whether the settings popup shows only its local settings.</summary>
    public bool SettingsOnlyOnLocal { get; set; }
}
