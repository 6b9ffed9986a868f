namespace Stonefox.Engine.Store;

/// <summary>
/// The persisted typed key/value map the game keeps all its state in. Reads and writes touch only
/// memory; only <see cref="Save"/> reaches the disk. An absent key reads 0, 0f or "".
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Writes what changed since the last save. Never throws: a failure is reported once through the log.</summary>
    void Save();
}
