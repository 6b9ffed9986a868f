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
    /// <summary>
    /// Writes what changed since the last save. Never throws: a failure is reported once through the log.
    /// Between <see cref="HoldSaves"/> and <see cref="ReleaseSaves"/> it only asks for a save.
    /// </summary>
    void Save();

    /// <summary>
    /// The frame begins: saves asked for from now on wait for <see cref="ReleaseSaves"/>, so what reaches the disk
    /// is the state after every step of the frame, never a state from the middle of one.
    /// </summary>
    void HoldSaves() { }

    /// <summary>
    /// The frame is over: one save writes it if any was asked for while held, or if <paramref name="saveAnyway"/>
    /// (a save point of the host's own, such as a focus loss, that must write whatever the scene asked for).
    /// </summary>
    void ReleaseSaves(bool saveAnyway = false)
    {
        if (saveAnyway) Save();
    }
}
