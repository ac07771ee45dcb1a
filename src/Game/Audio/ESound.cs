namespace GrooveSquad.Game.Audio;

/// <summary>
/// The game's UI sounds. The member names are clip names in the recipes (sounds/ui.json). Verse clips are not
/// members: they are named by their theme's recipe and the catalogue, and played by name.
/// </summary>
public enum ESound
{
    None = 0,
    click = 1,
    unlock = 60,
}
