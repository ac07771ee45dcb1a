using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Data.Character;

/// <summary>
/// One playable sound: a palette item and, on the stage, a character. A sound is known everywhere by its
/// <see cref="Index"/> alone. The picture and skeleton fields hold asset ids (for example
/// "skeletons/theme1/blue"), resolved through the asset store when the character is shown.
/// </summary>
public sealed class CharacterSoundData
{
    public int Index;
    public ThemeEnum Theme;
    public bool IsLock;
    public string Name = "";

    [AssetReference(AssetKind.Skeleton)] public string SkeletonData = "";
    [AssetReference(AssetKind.Sprite)] public string StandBySprite = "";
    [AssetReference(AssetKind.Sprite)] public string IconActive = "";
    [AssetReference(AssetKind.Sprite)] public string IconDisable = "";

    /// <summary>Name of the <c>ESound</c> member played in verse 1; resolved ignoring letter case.</summary>
    public string verse1Sound = "";

    /// <summary>Name of the <c>ESound</c> member played in verse 2; resolved ignoring letter case.</summary>
    public string verse2Sound = "";
}
