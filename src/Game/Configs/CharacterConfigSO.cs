using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>Every character of every theme. Lookups hand out the configuration's own records; callers do not change them.</summary>
public sealed class CharacterConfigSO : GameConfig
{
    public List<ThemeCharacterList> ThemeList = [];
    public List<CharacterSoundData> Characters = [];

    /// <summary>The first character, in list order, whose <c>Index</c> is <paramref name="index"/>; null if none.</summary>
    public CharacterSoundData? GetData(int index)
    {
        foreach (var c in Characters)
            if (c.Index == index) return c;
        return null;
    }

    /// <summary>A new list of the characters of <paramref name="theme"/>, in list order; empty if none.</summary>
    public List<CharacterSoundData> GetAllDataTheme(ThemeEnum theme)
    {
        var result = new List<CharacterSoundData>();
        foreach (var c in Characters)
            if (c.Theme == theme) result.Add(c);
        return result;
    }
}
