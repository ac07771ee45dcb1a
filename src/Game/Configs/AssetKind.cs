/*
 * Separates picture ids from skeleton ids where configurations refer to assets.
 */
namespace GrooveSquad.Game.Configs;

public enum AssetKind
{
    Sprite,
    Skeleton,
}
