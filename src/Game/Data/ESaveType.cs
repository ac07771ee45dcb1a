namespace GrooveSquad.Game.Data;

/// <summary>Where the save store keeps its records. The numbers are set on scene objects; keep them.</summary>
public enum ESaveType
{
    Preferences = 0,
    File = 1,
}
