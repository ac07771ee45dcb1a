namespace GrooveSquad.Game.Data;

/// <summary>The level counter, stored under "LevelData".</summary>
public sealed class LevelSaveData
{
    public int currentLevel;
    public int highestLevel;

    // For reading from JSON; fields the JSON lacks stay 0.
    public LevelSaveData() { }

    public LevelSaveData(int currentLevel, int highestLevel)
    {
        this.currentLevel = currentLevel;
        this.highestLevel = highestLevel;
    }
}
