/*
 * Tracks progress through the levels in one record that LoadData fetches from DataManager or
 * NewData creates. Until one of them has filled it, reading LevelSave or either id throws, while
 * SaveData quietly does nothing.
 */
namespace GrooveSquad.Game.Data;

/// <summary>The level record. Only <see cref="PassLevel"/> and <see cref="NewData"/> save; the properties do not.</summary>
public sealed class LevelData : GameData
{
    private LevelSaveData? _levelSave;

    public LevelSaveData LevelSave
    {
        get => _levelSave ?? throw new InvalidOperationException("LevelData is read before the save store has loaded it.");
        set => _levelSave = value;
    }

    public int CurrentLevelId
    {
        get => LevelSave.currentLevel;
        set => LevelSave.currentLevel = value;
    }

    public int HighestLevelId
    {
        get => LevelSave.highestLevel;
        set => LevelSave.highestLevel = value;
    }

    public int GetCurrentLevel() => LevelSave.currentLevel;

    public void PassLevel()
    {
        // The comparison uses the level just passed, so it must come before the increment: from
        // the default (1, 0), one call gives current 2, highest 1. Passing a lower level again
        // leaves the highest alone.
        if (LevelSave.highestLevel < LevelSave.currentLevel) LevelSave.highestLevel = LevelSave.currentLevel;
        LevelSave.currentLevel++;
        SaveData();
    }

    public override void SaveData()
    {
        if (_levelSave is null) return;
        DataManager.Instance?.SaveData(GetName(), _levelSave);
    }

    public override void LoadData() => _levelSave = DataManager.Instance?.LoadData<LevelSaveData>(GetName());

    public override void NewData()
    {
        _levelSave = new LevelSaveData(1, 0);
        SaveData();
    }
}
