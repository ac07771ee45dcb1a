namespace GrooveSquad.Game.Data.Character;

// The member names are content keys: "none" and "Theme1"… are written as they stand in catalogue files.
public enum ThemeEnum
{
    none = 0,
    Theme1 = 1,
    Theme2 = 2,
    Theme3 = 3,
    Theme4 = 4,
}
