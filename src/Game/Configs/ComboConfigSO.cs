using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>The bonus combos of every theme (catalogue/combos.json).</summary>
public sealed class ComboConfigSO : GameConfig
{
    public List<ComboItem> Combos = [];

    /// <summary>A new list of the combos of <paramref name="theme"/>, in file order.</summary>
    public List<ComboItem> Of(ThemeEnum theme) => Combos.FindAll(c => c.Theme == theme);
}
