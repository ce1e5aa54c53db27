namespace Engine.Store;

/// <summary>A store kept only in memory; <see cref="Save"/> counts calls. Used by tests and as the base of the file store.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    protected readonly object gate = new();

    /// <summary>Counts writes; a copy of the store carries the count it was taken at, so an older copy is never saved over a newer.</summary>
    protected long generation;

    public int SaveCount { get; private set; }

    /// <summary>Raised after every write, on the writing thread.</summary>
    public event Action? Written;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, Int: value));

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, Float: value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new PreferenceValue(PreferenceKind.String, Text: value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values.Remove(key);
            generation++;
        }
        Written?.Invoke();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            generation++;
        }
        Written?.Invoke();
    }

    public void Save()
    {
        SaveCount++;
        Flush();
    }

    /// <summary>A copy of every entry, for writing out or for tests.</summary>
    public Dictionary<string, PreferenceValue> Snapshot() => SnapshotAt().values;

    /// <summary>A copy of every entry with the write count it was taken at; it waits for an update of another thread to end.</summary>
    protected (Dictionary<string, PreferenceValue> values, long generation) SnapshotAt()
    {
        lock (gate) return (new Dictionary<string, PreferenceValue>(values, StringComparer.Ordinal), generation);
    }

    // The update holds the store's lock: writes inside it take it again on the same thread, other threads wait.
    public void BeginUpdate() => Monitor.Enter(gate);

    public void EndUpdate() => Monitor.Exit(gate);

    protected virtual void Flush() { }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            generation++;
        }
        Written?.Invoke();
    }
}
