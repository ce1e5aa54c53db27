using Engine.Store;

namespace SoundBoard.Tests.Prefs;

/// <summary>A store that reads like any other but raises an error on every write, as a full or read-only disk would.</summary>
public sealed class RefusingPreferenceStore : IPreferenceStore
{
    public MemoryPreferenceStore Inner { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => throw Refused();
    public void SetFloat(string key, float value) => throw Refused();
    public void SetString(string key, string value) => throw Refused();
    public bool HasKey(string key) => Inner.HasKey(key);
    public int Count => Inner.Count;
    public void DeleteKey(string key) => throw Refused();
    public void DeleteAll() => throw Refused();
    public void Save() => throw Refused();

    private static IOException Refused() => new("the preference store refuses writes");
}
