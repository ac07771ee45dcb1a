using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>How each theme looks and which art is its own (catalogue/themes.json); one record a theme.</summary>
public sealed class ThemeConfigSO : GameConfig
{
    public List<ThemeItem> Themes = [];

    /// <summary>The first record of <paramref name="theme"/>; null if the catalogue has none.</summary>
    public ThemeItem? Get(ThemeEnum theme)
    {
        foreach (var t in Themes)
            if (t.Theme == theme) return t;
        return null;
    }
}
