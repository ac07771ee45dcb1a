using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// A set of three or four sounds of one theme that, heard together through a whole cycle, starts a bonus: the
/// bonus layer (a clip of the theme's recipe) plays for one cycle on the verse grid.
/// </summary>
public sealed class ComboItem
{
    public ThemeEnum Theme;

    /// <summary>The combo's key within its theme, kept in the saved progress once discovered.</summary>
    public string Id = "";

    /// <summary>What the player reads once the combo is discovered.</summary>
    public string Name = "";

    /// <summary>What the player reads before: a hint at the sounds it takes.</summary>
    public string Hint = "";

    /// <summary>The catalogue indices of its sounds (characters of the same theme).</summary>
    public List<int> Sounds = [];

    /// <summary>The clip of the theme's recipe that plays in both verses of the bonus cycle; empty for none.</summary>
    public string Bonus = "";

    /// <summary>The colour the stage lights up in while the bonus plays, "#RRGGBB" or "#RRGGBBAA".</summary>
    public string Colour = "";

    /// <summary>The key the saved progress keeps: unique over every theme.</summary>
    public string Key => $"{Theme}/{Id}";
}
