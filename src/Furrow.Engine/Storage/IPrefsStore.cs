namespace Furrow.Engine.Storage;

/// <summary>
/// The persistent key-value store the game keeps its progress and settings in.
/// A read always names a default; a write is visible to every later read at once.
/// Implementations write through, so a write that has returned survives a killed process;
/// <see cref="Save"/> additionally makes it durable on disk.
/// </summary>
public interface IPrefsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Flushes everything written so far to durable storage.</summary>
    void Save();
    /// <summary>
    /// A moment to fold recent writes into the main file (the engine calls it at every scene load), so
    /// a damaged journal can cost at most the writes since. Must not make the caller wait.
    /// </summary>
    void Checkpoint() { }
}
