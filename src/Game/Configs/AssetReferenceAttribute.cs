namespace GrooveSquad.Game.Configs;

/// <summary>Marks a string field of a configuration record as the id of an asset that must exist.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetReferenceAttribute(AssetKind kind) : Attribute
{
    public AssetKind Kind { get; } = kind;
}
