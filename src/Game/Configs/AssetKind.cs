namespace GrooveSquad.Game.Configs;

public enum AssetKind
{
    Sprite,
    /// <summary>A character's skeleton: it dances the verse animations.</summary>
    Skeleton,
    /// <summary>A theme's idle figure: a skeleton with "idle" and the idle moves.</summary>
    IdleFigure,
}
