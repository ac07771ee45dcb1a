namespace GrooveSquad.Game.Configs;

public sealed class LevelConfigSO : GameConfig
{
    public List<Level> Levels = [];

    /// <summary>
    /// Level <paramref name="levelIndex"/>, counted from 1; numbers wrap around the list in both directions
    /// (0 is the last level). Null when there are no levels.
    /// </summary>
    public Level? GetLevel(int levelIndex)
    {
        int count = Levels.Count;
        if (count == 0) return null;
        int i = (int)(((long)levelIndex - 1) % count);
        return Levels[i < 0 ? i + count : i];
    }
}
