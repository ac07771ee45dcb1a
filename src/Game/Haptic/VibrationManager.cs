using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Haptic;

/// <summary>One short haptic pulse on touch actions, when the player's vibration switch is on.</summary>
public sealed class VibrationManager : MonoSingleton<VibrationManager>
{
    public enum EHapticType
    {
        Selection = 0,
        Success = 1,
        Warning = 2,
        Failure = 3,
        LightImpact = 4,
        MediumImpact = 5,
        HeavyImpact = 6,
        RigidImpact = 7,
        SoftImpact = 8,
        None = 9,
    }

    /// <summary>Every pulse is this long, whatever its type.</summary>
    public const int PulseMilliseconds = 100;

    /// <summary>True keeps the switch in the preference store; false in the user record.</summary>
    public bool IsPreferencesSave;

    public string SaveKey => "VibrationManager";

    public bool IsVibrationOn
    {
        get
        {
            if (IsPreferencesSave) return PlayerPrefs.GetInt(SaveKey, 1) == 1;
            var user = DataManager.Instance?.GetData<UserData>();
            return user?.HasVibration() ?? false;
        }
        set
        {
            if (IsPreferencesSave)
            {
                PlayerPrefs.SetInt(SaveKey, value ? 1 : 0);
                return;
            }
            var user = DataManager.Instance?.GetData<UserData>();
            if (user == null) Log.Error("VibrationManager: no user record to keep the vibration switch in");
            else user.SetVibration(value);
        }
    }

    public void Haptic(EHapticType type)
    {
        if (!IsVibrationOn) return;
        Vibrator.Current.Vibrate(PulseMilliseconds);
    }
}
