using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio;

/// <summary>Static shortcuts to the audio manager; the sound and music shortcuts respect the player's switches.</summary>
public static class AudioHelper
{
    /// <summary>
    /// Reads one of the player's switches. Until the saved settings hook it up, every switch reads as on.
    /// </summary>
    public static Func<EAudioSwitch, bool> SwitchSource
    {
        get => Boot.Services.GameServices.Current.Platform.AudioSwitches;
        set => Boot.Services.GameServices.Current.Platform.AudioSwitches = value;
    }

    /// <summary>The player's switches in the user record; on while there is no record yet.</summary>
    internal static bool DefaultSwitches(EAudioSwitch which)
    {
        var dm = Data.DataManager.HasInstance ? Data.DataManager.Instance : Engine.Core.Component.FindObjectOfType<Data.DataManager>();
        var user = dm?.GetData<Data.UserData>();
        if (user == null) return true;
        return which == EAudioSwitch.Music ? user.HasMusic() : user.HasSound();
    }

    /// <summary>Plays the sound only while the player's sound switch is on.</summary>
    public static AudioChannel<ESound>? PlaySound(ESound soundKey, float volume = 1, float delay = 0, bool isLoop = false,
        bool isSetTimeStop = false, float timeStop = 0)
    {
        if (!IsOn(EAudioSwitch.Sound)) return null;
        return AudioManager.Instance?.PlaySound(soundKey, volume, delay, isLoop, isSetTimeStop, timeStop);
    }

    /// <summary>Plays the sound with the defaults unless it is already playing (the switch is not consulted).</summary>
    public static AudioChannel<ESound>? PlaySoundIfNotPlaying(ESound soundKey)
    {
        var manager = AudioManager.Instance;
        if (manager is null || manager.IsSoundPlaying(soundKey)) return null;
        return manager.PlaySound(soundKey);
    }

    /// <summary>Plays one of <paramref name="sounds"/>, chosen uniformly, with the defaults (the switch is not consulted).</summary>
    public static AudioChannel<ESound>? PlayRandomSound(ESound[]? sounds)
    {
        if (sounds is null || sounds.Length == 0)
        {
            Log.Warning("AudioHelper.PlayRandomSound was given no sounds to choose from; nothing was played");
            return null;
        }
        return AudioManager.Instance?.PlaySound(sounds[Random.Shared.Next(sounds.Length)]);
    }

    public static void StopSound(ESound soundKey) => AudioManager.Instance?.StopSound(soundKey);

    public static void StopMusic(EMusic soundKey) => AudioManager.Instance?.StopMusic(soundKey);

    /// <summary>Starts the music at full volume while the player's music switch is on and no music is playing.</summary>
    public static AudioChannel<EMusic>? PlayMusic(EMusic key)
    {
        if (!IsOn(EAudioSwitch.Music)) return null;
        var manager = AudioManager.Instance;
        if (manager is null || manager.IsPlayingMusic) return null;
        return manager.PlayMusic(key, 1);
    }

    private static bool IsOn(EAudioSwitch which)
    {
        try { return SwitchSource(which); }
        catch (Exception e)
        {
            Log.Error($"Reading the player's {which.ToString().ToLowerInvariant()} switch failed: {e.Message}; it counts as on");
            return true;
        }
    }
}
