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

/// <summary>The stage's colours for one theme, each "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class ThemeStageLook
{
    /// <summary>The top of the floor the slots stand on: its fill and the shade it fades to.</summary>
    public string FloorTop = "", FloorTopShade = "";
    /// <summary>The floor's front edge.</summary>
    public string FloorFront = "", FloorFrontShade = "";
    /// <summary>The desk the palette lies on.</summary>
    public string Desk = "", DeskShade = "";
    /// <summary>The drag hint above the desk.</summary>
    public string Hint = "";
    /// <summary>The tint of the top bar's buttons.</summary>
    public string Buttons = "";
    public string SpeakerLeft = "", SpeakerRight = "";
    /// <summary>The pedestal of every slot.</summary>
    public string Pedestal = "", PedestalShade = "";
    /// <summary>The "Drop here!" text over an empty slot.</summary>
    public string DropText = "";

    /// <summary>Every colour field by name, in file order, for the checks.</summary>
    public IEnumerable<(string Field, string Value)> Colours() =>
    [
        (nameof(FloorTop), FloorTop), (nameof(FloorTopShade), FloorTopShade),
        (nameof(FloorFront), FloorFront), (nameof(FloorFrontShade), FloorFrontShade),
        (nameof(Desk), Desk), (nameof(DeskShade), DeskShade), (nameof(Hint), Hint), (nameof(Buttons), Buttons),
        (nameof(SpeakerLeft), SpeakerLeft), (nameof(SpeakerRight), SpeakerRight),
        (nameof(Pedestal), Pedestal), (nameof(PedestalShade), PedestalShade), (nameof(DropText), DropText),
    ];
}
