namespace GrooveSquad.Game.Configs;

public enum AssetKind
{
    Sprite,
    Skeleton,
}

/// <summary>Marks a string field of a configuration record as the id of an asset that must exist.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetReferenceAttribute(AssetKind kind) : Attribute
{
    public AssetKind Kind { get; } = kind;
}

/// <summary>
/// The list of asset ids the content promises (content/assets.json): the art is made to fill it, and every id a
/// configuration refers to must be in it.
/// </summary>
public sealed class AssetManifest
{
    public List<SkeletonAsset> Skeletons = [];
    public List<string> Sprites = [];
}

public sealed class SkeletonAsset
{
    public string Id = "";

    /// <summary>Animations the skeleton holds; a character's skeleton needs "Sound_1" and "Sound_2".</summary>
    public List<string> Animations = [];
}
