using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>The looks of the cast: the bright day theme, its neon night remix, the rainy lounge and the beach party.</summary>
public sealed record CastTheme(string Folder, bool Night, CastScene Scene)
{
    public static readonly CastTheme Day = new("theme1", Night: false, CastScene.Day);
    public static readonly CastTheme Neon = new("theme2", Night: true, CastScene.Night);
    public static readonly CastTheme Lounge = new("theme3", Night: false, CastScene.Lounge);
    public static readonly CastTheme Beach = new("theme4", Night: false, CastScene.Beach);
    public static readonly IReadOnlyList<CastTheme> All = [Day, Neon, Lounge, Beach];
}
