using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Data;

/// <summary>
/// The player's settings, demo progress and unlocks, stored under "UserData". The field order is the order of
/// the stored JSON members; <see cref="StartTime"/> is kept in memory only (its text copy is stored).
/// </summary>
public sealed class UserSaveData
{
    public bool IsNoAd;
    public DateTime StartTime = DateTime.MinValue;
    public string StartTimeString = "";
    public bool IsVibrationOn;
    public bool IsMusicOn;
    public bool IsSoundOn;
    public List<int> DemoDoneList = [0, 1, 2, 3];
    /// <summary>The combos the player has heard, by theme and id ("Theme1/sunrise").</summary>
    public List<string> DiscoveredCombos = [];
    public List<UnlockedThumbSound> UnlockedThumbSoundList = new();
}
