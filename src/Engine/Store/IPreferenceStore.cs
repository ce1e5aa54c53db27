namespace Engine.Store;

/// <summary>
/// The persistent key-value store: integers, floats and texts under text keys, read with a default,
/// written at once into memory and flushed to disk by <see cref="Save"/> (and by the host's own flushing).
/// A key holds one kind of value; reading it as another kind gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>How many keys the store holds.</summary>
    int Count { get; }
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes everything to disk now.</summary>
    void Save();

    /// <summary>
    /// Opens one update of the calling thread: until <see cref="EndUpdate"/>, no other thread sees or saves the store,
    /// so a background save holds all of the update's writes or none. The world runs every frame as one update.
    /// </summary>
    void BeginUpdate() { }

    /// <summary>Ends the update opened by <see cref="BeginUpdate"/> on this thread.</summary>
    void EndUpdate() { }
}
