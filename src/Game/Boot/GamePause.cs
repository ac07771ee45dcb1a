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
    // The current run's holds.
    private static Services.PauseState State => Services.GameServices.Current.Pause;

    public static bool IsHeld => State.Holders.Count > 0;
    public static bool IsSilenced => State.Holders.ContainsValue(true);

    public static bool IsHeldBy(object owner) => State.Holders.ContainsKey(owner);

    /// <summary>Stops the game's time (and with <paramref name="silence"/> its sound) until <paramref name="owner"/> releases.</summary>
    public static void Hold(object owner, bool silence)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var state = State;
        if (state.Holders.Count == 0) state.SavedScale = Time.TimeScale > 0 ? Time.TimeScale : 1f;
        state.Holders[owner] = silence || (state.Holders.TryGetValue(owner, out bool was) && was);
        Apply(state);
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; a release without a hold does nothing.</summary>
    public static void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var state = State;
        if (!state.Holders.Remove(owner)) return;
        Apply(state);
    }

    private static void Apply(Services.PauseState state)
    {
        Time.TimeScale = state.Holders.Count > 0 ? 0f : state.SavedScale;
        if (Runtime.Mixer is { } mixer) mixer.Paused = state.Holders.ContainsValue(true);
    }
}
