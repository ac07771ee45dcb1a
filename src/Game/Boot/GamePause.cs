using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Boot;

/// <summary>
/// Holds the game still for whoever asks: a break countdown freezes the game's time, a full-screen ad also
/// silences it (the mixer stands still, so the song and its beat grid wait where they are). The time scale and
/// the sound come back, as they were before the first hold, only when the last holder lets go, so one holder
/// ending early (a countdown popup hidden while its ad is still on screen) cannot start the game behind an ad.
/// </summary>
public static class GamePause
{
    private static readonly Dictionary<object, bool> _holders = new(ReferenceEqualityComparer.Instance);
    private static float _savedScale = 1f;

    public static bool IsHeld => _holders.Count > 0;
    public static bool IsSilenced => _holders.ContainsValue(true);

    public static bool IsHeldBy(object owner) => _holders.ContainsKey(owner);

    /// <summary>Stops the game's time (and with <paramref name="silence"/> its sound) until <paramref name="owner"/> releases.</summary>
    public static void Hold(object owner, bool silence)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_holders.Count == 0) _savedScale = Time.TimeScale > 0 ? Time.TimeScale : 1f;
        _holders[owner] = silence || (_holders.TryGetValue(owner, out bool was) && was);
        Apply();
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; a release without a hold does nothing.</summary>
    public static void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_holders.Remove(owner)) return;
        Apply();
    }

    private static void Apply()
    {
        Time.TimeScale = _holders.Count > 0 ? 0f : _savedScale;
        if (Runtime.Mixer is { } mixer) mixer.Paused = IsSilenced;
    }

    /// <summary>A fresh run: nothing held.</summary>
    internal static void Reset()
    {
        _holders.Clear();
        _savedScale = 1f;
    }
}
