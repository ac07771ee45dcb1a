/*
 * Checks that VibrationManager turns every haptic type into the same pulse, and that its on/off
 * switch works from both places it can be kept. One test keeps the switch in a UserData record,
 * the other in the preference store. The constructor runs before each test and puts in a fresh
 * store and a recording vibrator, so the pulses a test counts are its own.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Haptic;
using GrooveSquad.Game.Platform;
using static GrooveSquad.Game.Haptic.VibrationManager;

namespace GrooveSquad.Game.Tests.Haptic;

public sealed class VibrationTests
{
    private sealed class CountingVibrator : IVibrator
    {
        public readonly List<int> Pulses = new();
        public void Vibrate(int milliseconds) => Pulses.Add(milliseconds);
    }

    private readonly CountingVibrator _vibrator = new();

    public VibrationTests()
    {
        _ = new HeadlessHost();
        SceneManager.CreateEmptyScene("Test");
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        VibrationManager.ResetSlot();
        DataManager.ResetSlot();
        Vibrator.Current = _vibrator;
    }

    /// <summary>
    /// Keeps the object inactive until both components exist and GameDatasList holds the record, so
    /// whatever activation starts already finds the list filled.
    /// </summary>
    private static UserData MakeStore()
    {
        var go = new GameObject("DataManager");
        go.SetActive(false);
        var dm = go.AddComponent<DataManager>();
        var user = go.AddComponent<UserData>();
        dm.GameDatasList = [user];
        go.SetActive(true);
        return user;
    }

    [Fact]
    public void Every_type_gives_the_same_pulse_and_the_switch_in_the_user_record_silences_it()
    {
        var user = MakeStore();
        var vm = new GameObject("Vibration").AddComponent<VibrationManager>();
        vm.Haptic(EHapticType.HeavyImpact);
        vm.Haptic(EHapticType.LightImpact);
        Assert.Equal([100, 100], _vibrator.Pulses);

        vm.IsVibrationOn = false;
        Assert.False(user.HasVibration()); // written through to the record, which saves at once
        vm.Haptic(EHapticType.LightImpact);
        Assert.Equal(2, _vibrator.Pulses.Count);
    }

    [Fact]
    public void In_the_preference_store_a_missing_key_counts_as_on()
    {
        var vm = new GameObject("Vibration").AddComponent<VibrationManager>();
        vm.IsPreferencesSave = true;
        Assert.True(vm.IsVibrationOn);
        vm.IsVibrationOn = false;
        // The fallback of -1 tells a stored 0 from a missing key, so this proves that the switch
        // was written.
        Assert.Equal(0, PlayerPrefs.GetInt("VibrationManager", -1));
        vm.Haptic(EHapticType.LightImpact);
        Assert.Empty(_vibrator.Pulses);
    }
}
