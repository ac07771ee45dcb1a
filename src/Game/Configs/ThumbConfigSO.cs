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

    /// <summary>Length of one verse on the stage, in seconds.</summary>
    public float CycleTime = 4.8f;
}

public sealed class ThumbConfigSO : GameConfig
{
    public List<ThumbConfigItem> Thumbs = [];

    /// <summary>The first thumbnail whose <c>Index</c> is <paramref name="index"/>; null if none.</summary>
    public ThumbConfigItem? GetData(int index)
    {
        foreach (var t in Thumbs)
            if (t.Index == index) return t;
        return null;
    }

    /// <summary>The list itself, not a copy.</summary>
    public List<ThumbConfigItem> GetAllData() => Thumbs;
}
