/*
 * Holds the player's settings, demo progress and unlocks as one in-memory record, stored whole
 * under the class name. LoadData or NewData fills the record; until then the getters and setters
 * throw through UserSaveData, while SaveData does nothing. A change is made on the record in place
 * and then handed to SaveData. LoadData also passes what it read through Repair, which is why the
 * other methods use the lists without null checks.
 */
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Data;

/// <summary>The user record. Every setter saves the whole record before it returns.</summary>
public sealed class UserData : GameData
{
    /// <summary>
    /// Null until a record is loaded, created or assigned.
    /// </summary>
    private UserSaveData? _userSaveData;

    /// <summary>The loaded record; the save store sets it before anything else runs.</summary>
    public UserSaveData UserSaveData
    {
        get => _userSaveData ?? throw new InvalidOperationException("UserData is read before the save store has loaded it.");
        // Assigning neither repairs nor saves, so the record given here needs non-null lists
        // already.
        set => _userSaveData = value;
    }

    public override void SaveData()
    {
        if (_userSaveData is null) return; // nothing loaded yet, so nothing to keep
        // With no DataManager instance the write is skipped silently and the change lives in
        // memory only.
        DataManager.Instance?.SaveData(GetName(), _userSaveData);
    }

    public override void LoadData()
    {
        // Replaces the current record even when the result is null, after which UserSaveData
        // throws again.
        _userSaveData = DataManager.Instance?.LoadData<UserSaveData>(GetName());
        // Repairs touch memory only; they reach the store with the next SaveData.
        if (_userSaveData is not null) Repair(_userSaveData);
    }

    public override void NewData()
    {
        var record = new UserSaveData
        {
            IsNoAd = false,
            StartTime = DateTime.Now,
            IsVibrationOn = true,
            IsMusicOn = true,
            IsSoundOn = true,
            DemoDoneList = [0, 1, 2, 3],
            DiscoveredCombos = [],
            UnlockedThumbSoundList = new(),
        };
        // Only this text is stored, in the current culture's format, so it must be set before the
        // save below.
        record.StartTimeString = record.StartTime.ToString(CultureInfo.CurrentCulture);
        // Has to precede SaveData, which writes this field and returns early while it is null.
        _userSaveData = record;
        SaveData();
    }

    public bool HasNoAd() => UserSaveData.IsNoAd;

    public void SetNoAd(bool IsNoAd)
    {
        UserSaveData.IsNoAd = IsNoAd;
        SaveData();
    }

    public bool HasMusic() => UserSaveData.IsMusicOn;

    public void SetMusic(bool isOn)
    {
        UserSaveData.IsMusicOn = isOn;
        SaveData();
    }

    public bool HasSound() => UserSaveData.IsSoundOn;

    public void SetSound(bool isOn)
    {
        UserSaveData.IsSoundOn = isOn;
        SaveData();
    }

    public bool HasVibration() => UserSaveData.IsVibrationOn;

    public void SetVibration(bool isOn)
    {
        UserSaveData.IsVibrationOn = isOn;
        SaveData();
    }

    /// <summary>Records sound <paramref name="index"/> of <paramref name="theme"/> as unlocked; saves even when it already was.</summary>
    /// <summary>Whether the combo keyed <paramref name="key"/> ("Theme1/sunrise") has been heard.</summary>
    public bool HasDiscoveredCombo(string key) => UserSaveData.DiscoveredCombos.Contains(key);

    /// <summary>Keeps the combo as discovered and saves at once (a first discovery only).</summary>
    public void DiscoverCombo(string key)
    {
        // The comparison is exact, so "Theme1/sunrise" and "Theme1/Sunrise" count as two combos.
        if (UserSaveData.DiscoveredCombos.Contains(key)) return;
        UserSaveData.DiscoveredCombos.Add(key);
        SaveData();
    }

    /// <summary>
    /// Keeps one entry per theme, created on its first unlock: sound 5 of Theme1 on an empty list
    /// gives Theme1 with [5], and sound 2 then makes it [5, 2].
    /// </summary>
    public void UnlockSoundItem(int index, ThemeEnum theme)
    {
        var list = UserSaveData.UnlockedThumbSoundList;
        var entry = list.Find(x => x.Theme == theme);
        if (entry is null)
        {
            entry = new UnlockedThumbSound { Theme = theme };
            list.Add(entry);
        }
        if (!entry.UnlockedSound.Contains(index)) entry.UnlockedSound.Add(index);
        SaveData();
    }

    // The lists are read everywhere without checks; a stored null (hand-edited or damaged) would stop the game.
    private static void Repair(UserSaveData record)
    {
        if (record.StartTimeString is null)
        {
            record.StartTimeString = "";
            Log.Warning("UserData: the stored StartTimeString is null; reading it as empty.");
        }
        // Only null is replaced; a stored empty list stays empty.
        if (record.DemoDoneList is null)
        {
            record.DemoDoneList = [0, 1, 2, 3];
            Log.Warning("UserData: the stored DemoDoneList is null; reading the default.");
        }
        if (record.DiscoveredCombos is null)
        {
            record.DiscoveredCombos = [];
            Log.Warning("UserData: the stored DiscoveredCombos is null; reading it as empty.");
        }
        else if (record.DiscoveredCombos.RemoveAll(x => x is null) > 0)
        {
            Log.Warning("UserData: the stored DiscoveredCombos has null entries; dropping them.");
        }
        if (record.UnlockedThumbSoundList is null)
        {
            record.UnlockedThumbSoundList = new();
            Log.Warning("UserData: the stored UnlockedThumbSoundList is null; reading it as empty.");
        }
        else if (record.UnlockedThumbSoundList.RemoveAll(x => x is null) > 0)
        {
            Log.Warning("UserData: the stored UnlockedThumbSoundList has null entries; dropping them.");
        }
        // Runs after null entries are dropped, since reading UnlockedSound on one would throw.
        foreach (var entry in record.UnlockedThumbSoundList)
        {
            if (entry.UnlockedSound is null)
            {
                entry.UnlockedSound = new();
                Log.Warning($"UserData: the stored unlocks of {entry.Theme} are null; reading them as empty.");
            }
        }
    }
}
