namespace GrooveSquad.Game.Data.Character;

// The member names are content keys: "none" and "Theme1"… are written as they stand in catalogue files and saved
// data. Which of them are themes is the catalogue's to say (catalogue/themes.json); the rest are free for new ones.
public enum ThemeEnum
{
    none = 0,
    Theme1 = 1,
    Theme2 = 2,
    Theme3 = 3,
    Theme4 = 4,
    Theme5 = 5,
    Theme6 = 6,
    Theme7 = 7,
    Theme8 = 8,
}
