namespace GrooveSquad.Engine.Storage;

/// <summary>String and integer values by key, as the game's saved switches and records use them.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    void Flush();
}
