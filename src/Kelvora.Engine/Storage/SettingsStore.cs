using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Storage;

/// <summary>
/// Typed key/value settings kept in one JSON file in the persistent data folder.
/// Every change is written at once (the file is small), so a setting survives a crash
/// right after it was set; <see cref="Save"/> writes again, e.g. to retry after a failed write.
/// A key has one type at a time: setting it with another type replaces it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, SettingValue> _values;
    private readonly Lock _lock = new();

    public SettingsStore(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Paths.Combine(folder, FileName);
        _values = SettingsFile.Load(FilePath);
    }

    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingType.String, out var value) ? value.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingType.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingType.Float, out var value) ? value.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key))
            {
                WriteLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            WriteLocked();
        }
    }

    /// <summary>Writes the current settings to disk; a failure is logged, never thrown.</summary>
    public void Save()
    {
        lock (_lock)
        {
            WriteLocked();
        }
    }

    private bool TryGet(string key, SettingType type, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _values.TryGetValue(key, out value) && value.Type == type;
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var existing) && existing.Equals(value))
            {
                return;
            }

            _values[key] = value;
            WriteLocked();
        }
    }

    private void WriteLocked() => SettingsFile.Write(FilePath, _values);
}
