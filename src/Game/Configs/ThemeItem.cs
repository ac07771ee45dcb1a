using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// One theme: the folder its cast's art lives in, its idle figure, whether it has the night look (the light cone and
/// the neon cast), and the colours of its stage. Its name, verse length, thumbnail and backdrop are its thumb's
/// (thumbs.json), its key, tempo and clips its recipe's (sounds/), its characters and locks characters.json's.
/// </summary>
public sealed class ThemeItem
{
    public ThemeEnum Theme;

    /// <summary>The folder of the theme's art under skeletons/ and sprites/ (for example "theme1").</summary>
    public string Folder = "";

    /// <summary>The figure that waits in the stage's empty slots.</summary>
    [AssetReference(AssetKind.IdleFigure)] public string IdleFigure = "";

    /// <summary>The night look: the stage's light cone is on and the cast is drawn in neon tones.</summary>
    public bool Night;

    public ThemeStageLook Stage = new();
}
