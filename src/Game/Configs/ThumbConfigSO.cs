using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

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
