using System.Globalization;
using System.Text.Json;
using Platform.IO;

namespace Platform.Engine;

/// <summary>
/// The engine's stored preferences: named int, float and text values that survive restarts. They live in
/// memory; <see cref="Save"/> writes the whole map to the file given to <see cref="Load"/> (first into
/// file + ".tmp", flushed to the disk, then moved over the file, so a crash mid-write never leaves a half
/// file). The engine saves at the end of any frame that changed a value, and at quit. At the end of a
/// frame only the map's bytes are made on the main thread; a background writer puts them on the disk, so
/// a slow disk never holds up a frame. The newest bytes always win: a write of an older snapshot never
/// replaces a newer one. Main thread only, but for that writer.
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON):
/// <code>
/// { "version": 1,
///   "entries": { "Language": { "type": "int", "value": 1 },
///                "volume":   { "type": "float", "value": 0.75 },
///                "name":     { "type": "string", "value": "text" } } }
/// </code>
/// Floats are JSON numbers, except "NaN", "Infinity" and "-Infinity", written as texts.
/// A file that cannot be read or does not follow the format is refused whole: the preferences start
/// empty, a copy is kept as file + ".corrupt", and the file itself stays until the next save.
/// </remarks>
public static class StoredPreferences
{
    public const int FormatVersion = 1;

    /// <summary>Files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Seconds before a failed save is tried again by <see cref="SaveIfDirty"/>.</summary>
    public const float RetryDelaySeconds = 5f;

    private const string IntType = "int";
    private const string FloatType = "float";
    private const string StringType = "string";

    private static readonly Dictionary<string, StoredPreference> _values = new(StringComparer.Ordinal);
    private static string? _filePath;
    // True when memory holds changes the file does not.
    private static bool _dirty;
    // Real time before which SaveIfDirty does not retry a failed save.
    private static float _retryAfter;

    private static readonly TimeSpan PendingWriteLimit = TimeSpan.FromSeconds(10);
    // Guards the snapshot waiting for the background writer and whether the writer runs.
    private static readonly object _writeLock = new();
    // Held while a snapshot goes to the disk, so the file sees one write at a time.
    private static readonly object _fileLock = new();
    private static QueuedWrite? _queued;
    private static bool _writerRunning;
    private static Task _writer = Task.CompletedTask;
    // Snapshots are numbered as they are made; the file holds the one numbered _writtenSequence.
    private static long _sequence;
    private static long _writtenSequence;
    // Set by the background writer when a write failed; the next end-of-frame save retries.
    private static int _backgroundFailed;

    private sealed record QueuedWrite(string Path, byte[] Bytes, long Sequence);

    /// <summary>The preferences file, or null before <see cref="Load"/> (values then stay in memory only).</summary>
    public static string? FilePath => _filePath;

    /// <summary>Replaces the values with those of <paramref name="filePath"/>; a missing file starts empty.</summary>
    public static void Load(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        WaitForPendingWrite();
        Volatile.Write(ref _backgroundFailed, 0);
        _filePath = Path.GetFullPath(filePath);
        _values.Clear();
        _dirty = false;
        _retryAfter = 0;
        if (!File.Exists(_filePath))
            return;

        var error = ReadFile(_filePath, _values);
        if (error == null)
            return;
        _values.Clear();
        EngineLog.Error("Stored preferences refused, starting empty: " + error);
        KeepCorruptCopy(_filePath);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredPreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredPreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredPreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new StoredPreference(StoredPreferenceKind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new StoredPreference(StoredPreferenceKind.Float, 0, value, null));

    /// <summary>A null value is stored as the empty text.</summary>
    public static void SetString(string key, string? value) => Set(key, new StoredPreference(StoredPreferenceKind.String, 0, 0, value ?? string.Empty));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            MarkDirty();
    }

    public static void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Writes every value to the file now. A failure is logged and the changes stay marked for a later
    /// save. Before <see cref="Load"/> there is no file and nothing is written.
    /// </summary>
    public static void Save()
    {
        if (_filePath == null)
        {
            _dirty = false;
            return;
        }
        var bytes = Snapshot(out var sequence);
        lock (_writeLock)
            _queued = null; // an older snapshot waiting for the writer is superseded by this one
        var error = WriteSnapshot(_filePath, bytes, sequence);
        if (error == null)
        {
            _dirty = false;
            return;
        }
        EngineLog.Error("Stored preferences not saved to " + _filePath + ": " + error);
        _retryAfter = GameTime.RealTimeSinceStartup + RetryDelaySeconds;
    }

    /// <summary>
    /// Saves when a value changed since the last save, through the background writer; costs nothing
    /// otherwise. A failed background write marks the values changed again, to be retried after
    /// <see cref="RetryDelaySeconds"/>.
    /// </summary>
    internal static void SaveIfDirty()
    {
        if (Interlocked.Exchange(ref _backgroundFailed, 0) != 0)
        {
            _dirty = true;
            _retryAfter = GameTime.RealTimeSinceStartup + RetryDelaySeconds;
        }
        if (!_dirty || GameTime.RealTimeSinceStartup < _retryAfter)
            return;
        if (_filePath == null)
        {
            _dirty = false;
            return;
        }
        var bytes = Snapshot(out var sequence);
        _dirty = false;
        lock (_writeLock)
        {
            _queued = new QueuedWrite(_filePath, bytes, sequence);
            if (_writerRunning)
                return;
            _writerRunning = true;
        }
        _writer = Task.Run(DrainQueue);
    }

    /// <summary>At quit: what the background writer holds reaches the disk, then what changed since is saved here.</summary>
    internal static void SaveAtQuit()
    {
        WaitForPendingWrite();
        if (_dirty)
            Save();
    }

    /// <summary>Waits until the background writer has written what it was given (at quit, before a reload, in tests).</summary>
    internal static void WaitForPendingWrite()
    {
        var writer = _writer;
        if (!writer.IsCompleted && !writer.Wait(PendingWriteLimit))
            EngineLog.Error("Stored preferences still being written after " + PendingWriteLimit.TotalSeconds + " s");
    }

    private static byte[] Snapshot(out long sequence)
    {
        using var bytes = new MemoryStream();
        WriteJson(bytes);
        sequence = Interlocked.Increment(ref _sequence);
        return bytes.ToArray();
    }

    private static void DrainQueue()
    {
        while (true)
        {
            QueuedWrite write;
            lock (_writeLock)
            {
                if (_queued is not { } queued)
                {
                    _writerRunning = false;
                    return;
                }
                write = queued;
                _queued = null;
            }
            var error = WriteSnapshot(write.Path, write.Bytes, write.Sequence);
            if (error == null)
                continue;
            EngineLog.Error("Stored preferences not saved to " + write.Path + ": " + error);
            Volatile.Write(ref _backgroundFailed, 1);
        }
    }

    // Writes one snapshot unless a newer one is already on the disk; null, or why it failed.
    private static string? WriteSnapshot(string path, byte[] bytes, long sequence)
    {
        lock (_fileLock)
        {
            if (sequence <= _writtenSequence)
                return null;
            try
            {
                AtomicFile.WriteAllBytes(path, bytes, flushToDisk: true);
                _writtenSequence = sequence;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    private static bool TryGet(string key, StoredPreferenceKind kind, out StoredPreference value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private static void Set(string key, StoredPreference value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        MarkDirty();
    }

    private static void MarkDirty()
    {
        _dirty = true;
        _retryAfter = 0;
    }

    private static void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("entries");
        foreach (var (key, value) in _values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case StoredPreferenceKind.Int:
                    writer.WriteString("type", IntType);
                    writer.WriteNumber("value", value.Int);
                    break;
                case StoredPreferenceKind.Float:
                    writer.WriteString("type", FloatType);
                    if (float.IsFinite(value.Float))
                        writer.WriteNumber("value", value.Float);
                    else
                        writer.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", StringType);
                    writer.WriteString("value", value.Text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    // Null when the file was read into values, else the reason it was refused.
    internal static string? ReadFile(string path, Dictionary<string, StoredPreference> values)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                return path + " is " + length + " bytes, more than " + MaxFileBytes;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read " + path + ": " + e.Message;
        }

        using var document = JsonText.Parse(bytes, out var reason);
        if (document == null)
            return reason;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            return "the file is not a JSON object";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != FormatVersion)
            return "\"version\" is not " + FormatVersion;
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            return "\"entries\" is not an object";
        foreach (var entry in entries.EnumerateObject())
        {
            var error = ReadEntry(entry.Value, out var value);
            if (error != null)
                return "entry \"" + entry.Name + "\": " + error;
            values[entry.Name] = value;
        }
        return null;
    }

    private static string? ReadEntry(JsonElement entry, out StoredPreference value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var stored))
            return "needs a text \"type\" and a \"value\"";
        switch (type.GetString())
        {
            case IntType:
                if (stored.ValueKind != JsonValueKind.Number || !stored.TryGetInt32(out var integer))
                    return "\"value\" is not a 32-bit integer";
                value = new StoredPreference(StoredPreferenceKind.Int, integer, 0, null);
                return null;
            case FloatType:
                if (stored.ValueKind == JsonValueKind.Number && stored.TryGetSingle(out var number) && float.IsFinite(number))
                {
                    value = new StoredPreference(StoredPreferenceKind.Float, 0, number, null);
                    return null;
                }
                if (stored.ValueKind == JsonValueKind.String
                    && stored.GetString() is "NaN" or "Infinity" or "-Infinity"
                    && float.TryParse(stored.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
                {
                    value = new StoredPreference(StoredPreferenceKind.Float, 0, number, null);
                    return null;
                }
                return "\"value\" is not a float";
            case StringType:
                if (stored.ValueKind != JsonValueKind.String)
                    return "\"value\" is not a text";
                value = new StoredPreference(StoredPreferenceKind.String, 0, 0, stored.GetString());
                return null;
            default:
                return "unknown type \"" + type.GetString() + "\"";
        }
    }

    private static void KeepCorruptCopy(string path)
    {
        var copy = path + ".corrupt";
        try
        {
            File.Copy(path, copy, overwrite: true);
            EngineLog.Warning("Stored preferences file kept as " + copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Stored preferences file could not be kept as " + copy + ": " + e.Message);
        }
    }
}
