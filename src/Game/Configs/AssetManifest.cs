namespace GrooveSquad.Game.Configs;

/// <summary>
/// The list of asset ids the content promises (content/assets.json): the art is made to fill it, and every id a
/// configuration refers to must be in it.
/// </summary>
public sealed class AssetManifest
{
    public List<SkeletonAsset> Skeletons = [];
    public List<string> Sprites = [];
}
