using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Game.Cast;

/// <summary>A theme's look of the cast, from its catalogue record: the folder its art goes in, and day or neon night tones.</summary>
public sealed record CastTheme(string Folder, bool Night)
{
    public static CastTheme Of(Configs.ThemeItem theme) => new(theme.Folder, theme.Night);
}
