namespace GrooveSquad.Game.Data.Character;

/// <summary>A grouping of characters by theme kept in the character configuration; lookups use the flat list.</summary>
public sealed class ThemeCharacterList
{
    public ThemeEnum Theme;
    public List<CharacterSoundData> Characters = [];
}
