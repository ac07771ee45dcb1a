using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>The two looks of the cast: the bright day theme and its neon night remix.</summary>
public sealed record CastTheme(string Folder, bool Night)
{
    public static readonly CastTheme Day = new("theme1", Night: false);
    public static readonly CastTheme Neon = new("theme2", Night: true);
    public static readonly IReadOnlyList<CastTheme> All = [Day, Neon];
}
