using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>One theme as the theme-selection screen offers it. Icon and BG hold sprite ids.</summary>
public sealed class ThumbConfigItem
{
    /// <summary>The item with Index 0 is the theme that the demo screen leads into.</summary>
    public int Index;
    [AssetReference(AssetKind.Sprite)] public string Icon = "";
    [AssetReference(AssetKind.Sprite)] public string BG = "";
    public ThemeEnum Theme;

    /// <summary>The theme's name as the player reads it on its thumb.</summary>
    public string Name = "";

    /// <summary>The name to show: <see cref="Name"/>, or the theme's key where the catalogue gives none.</summary>
    public string ShownName => string.IsNullOrWhiteSpace(Name) ? Theme.ToString() : Name.Trim();

    /// <summary>Length of one verse on the stage, in seconds.</summary>
    public float CycleTime = 4.8f;
}
