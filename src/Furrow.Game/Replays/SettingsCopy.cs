using Furrow.Engine.Storage;

namespace Furrow.Game.Replays;

/// <summary>One stored setting as a run found it: its type and value, or absent (<see cref="Type"/> null).</summary>
public sealed record StoredValue(string? Type, object? Value)
{
    public const string Int = "int", Float = "float", Text = "string";
    public static StoredValue Absent { get; } = new(null, null);
}

/// <summary>
/// The stored settings as a recorded run sees them: every read and write goes to the player's store, and
/// the first time the run touches a key, the value the key held before is kept. Those values are all a
/// replay needs to run against a copy in memory of the settings its run started with, and the copy
/// holds nothing the run did not look at.
/// </summary>
public sealed class CapturingPrefs(IPrefsStore inner) : IPrefsStore
{
    private readonly Dictionary<string, StoredValue> _found = new(StringComparer.Ordinal);

    /// <summary>Each key the run touched, as it was before the run touched it.</summary>
    public IReadOnlyDictionary<string, StoredValue> Found => _found;

    public IPrefsStore Inner => inner;

    public int GetInt(string key, int defaultValue = 0) { Touch(key); return inner.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { Touch(key); return inner.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { Touch(key); return inner.GetString(key, defaultValue); }
    public bool HasKey(string key) { Touch(key); return inner.HasKey(key); }
    public void SetInt(string key, int value) { Touch(key); inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Touch(key); inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Touch(key); inner.SetString(key, value); }
    public void DeleteKey(string key) { Touch(key); inner.DeleteKey(key); }
    public void DeleteAll() => inner.DeleteAll();
    public void Save() => inner.Save();
    public void Checkpoint() => inner.Checkpoint();
    public void Dispose() { }

    private void Touch(string key)
    {
        if (key == null || _found.ContainsKey(key)) return;
        _found[key] = Read(inner, key);
    }

    /// <summary>
    /// What a store holds under <paramref name="key"/>. The store only answers typed reads with a default, so
    /// each type is asked with two different defaults: a stored value gives the same answer to both.
    /// </summary>
    public static StoredValue Read(IPrefsStore store, string key)
    {
        if (!store.HasKey(key)) return StoredValue.Absent;
        var i = store.GetInt(key, 0);
        if (i == store.GetInt(key, 1)) return new StoredValue(StoredValue.Int, i);
        var f = store.GetFloat(key, 0f);
        if (f.Equals(store.GetFloat(key, 1f))) return new StoredValue(StoredValue.Float, f);
        var s = store.GetString(key, "");
        if (s == store.GetString(key, "\u0001")) return new StoredValue(StoredValue.Text, s);
        return StoredValue.Absent;
    }

    /// <summary>A store in memory holding <paramref name="values"/> (absent ones left out): what a replay runs against.</summary>
    public static MemoryPrefsStore CopyOf(IReadOnlyDictionary<string, StoredValue> values)
    {
        var m = new MemoryPrefsStore();
        foreach (var (key, v) in values)
        {
            switch (v.Type)
            {
                case StoredValue.Int: m.SetInt(key, (int)v.Value!); break;
                case StoredValue.Float: m.SetFloat(key, (float)v.Value!); break;
                case StoredValue.Text: m.SetString(key, (string)v.Value!); break;
            }
        }
        return m;
    }
}
