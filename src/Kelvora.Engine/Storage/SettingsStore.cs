using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Storage;

/// <summary>
/// Typed key/value settings kept in one JSON file in the persistent data folder.
/// A change is written behind, on a worker (a write flushes the file to disk, which the main thread must not wait
/// for; changes made meanwhile go out together in the next write). <see cref="Save"/> starts a write now without
/// waiting for it and <see cref="Flush"/> waits for it; another store opened on the same file, and the end of the
/// process, wait for the pending write first.
/// A key has one type at a time: setting it with another type replaces it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    // Stores with a write not done yet, by file: one opened on the same file reads it after that write.
    private static readonly Dictionary<string, SettingsStore> _pending = new(StringComparer.Ordinal);
    private static readonly Lock _pendingLock = new();

    private readonly Dictionary<string, SettingValue> _values;
    private readonly Lock _lock = new();
    // Held while the file is written, so writes go out in the order of their snapshots.
    private readonly Lock _writeLock = new();
    private bool _writeQueued;

    static SettingsStore() => AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();

    public SettingsStore(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FilePath = Paths.Combine(folder, FileName);
        SettingsStore? earlier;
        lock (_pendingLock) _pending.TryGetValue(FilePath, out earlier);
        earlier?.Flush();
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
                QueueWriteLocked();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            QueueWriteLocked();
        }
    }

    /// <summary>
    /// Starts writing the current settings to disk now, on a worker: the caller (often the main thread, in the middle
    /// of a frame) does not wait for the disk. <see cref="Flush"/> waits. A failure is logged, never thrown.
    /// </summary>
    public void Save()
    {
        lock (_lock) QueueWriteLocked();
    }

    /// <summary>Returns once every change made so far is written (or its write failed, logged).</summary>
    public void Flush() => WritePending();

    /// <summary>Writes what every store still has pending.</summary>
    public static void FlushAll()
    {
        List<SettingsStore> stores;
        lock (_pendingLock) stores = [.. _pending.Values];
        foreach (var store in stores) store.Flush();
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
            QueueWriteLocked();
        }
    }

    private void QueueWriteLocked()
    {
        if (_writeQueued) return;
        _writeQueued = true;
        lock (_pendingLock) _pending[FilePath] = this;
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WritePending(), this, preferLocal: false);
    }

    private void WritePending()
    {
        lock (_writeLock)
        {
            Dictionary<string, SettingValue> snapshot;
            lock (_lock)
            {
                if (!_writeQueued) return;
                _writeQueued = false;
                snapshot = new Dictionary<string, SettingValue>(_values, StringComparer.Ordinal);
            }
            SettingsFile.Write(FilePath, snapshot);
            Written();
        }
    }

    // Nothing left to write: other stores need not wait for this one (checked and removed under the same locks,
    // in the order a queued write takes them).
    private void Written()
    {
        lock (_lock)
        {
            if (_writeQueued) return;
            lock (_pendingLock)
            {
                if (_pending.TryGetValue(FilePath, out var store) && store == this) _pending.Remove(FilePath);
            }
        }
    }
}
