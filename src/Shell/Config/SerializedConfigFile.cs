using System.Globalization;
using Assets.Script.Logger;
using Platform.Lua;
using static System.FormattableString;

namespace Assets.Script.Config;

/// <summary>
/// One opened config file: the whole file in memory and its table descriptors by name. Rows are decoded
/// on each lookup by moving the shared buffer, so lookups belong to one thread (the main thread).
/// </summary>
public sealed class SerializedConfigFile
{
    private readonly ConfigByteBuffer _buffer = new([]);
    private readonly Dictionary<string, DataInfo> _infos = new(StringComparer.Ordinal);

    /// <summary>The path or name the file was loaded from, for log lines.</summary>
    public string FileName { get; private set; } = string.Empty;

    /// <summary>The file's tables by name.</summary>
    public IReadOnlyDictionary<string, DataInfo> Infos => _infos;

    internal ConfigByteBuffer Buffer => _buffer;

    /// <summary>
    /// Reads the file (or takes <paramref name="data"/> when given) and its descriptors. False, with a log
    /// line giving the reason, when it cannot be read, is not a config file or has a corrupt descriptor;
    /// no table of a rejected file is kept.
    /// </summary>
    public bool Load(string fileName, byte[]? data) => Load(fileName, data, out _);

    /// <summary><see cref="Load(string, byte[])"/>, also giving the reason a file was refused.</summary>
    public bool Load(string fileName, byte[]? data, out string? reason)
    {
        FileName = fileName;
        _infos.Clear();
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now Load Config:", fileName);
        if (!_buffer.Read(fileName, data))
        {
            reason = "unreadable";
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Config file unreadable:", fileName);
            return false;
        }
        reason = ReadDescriptors();
        if (reason == null)
            return true;
        _infos.Clear();
        ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Config file rejected:", fileName, " ", reason);
        return false;
    }

    /// <summary>Checks the header and reads every table descriptor; null, or the reason the file is bad.</summary>
    internal string? ReadDescriptors()
    {
        var buffer = _buffer;
        buffer.Seek(0);
        if (!buffer.ReadInt(out var magic) || !buffer.ReadInt(out var descriptorOffset) || !buffer.ReadByte(out var tableCount))
            return "shorter than the " + ConfigFileFormat.HeaderSize + "-byte header (" + buffer.Size + " bytes)";
        if (magic != ConfigFileFormat.Magic)
            return "bad magic 0x" + magic.ToString("X8", CultureInfo.InvariantCulture);
        if (descriptorOffset < ConfigFileFormat.HeaderSize || descriptorOffset > buffer.Size)
            return Invariant($"descriptor offset {descriptorOffset} outside the file of {buffer.Size} bytes");
        buffer.Seek(descriptorOffset);
        var tables = new List<DataInfo>(tableCount);
        for (var i = 0; i < tableCount; i++)
        {
            var info = new DataInfo();
            var failure = info.ReadDescriptor(buffer);
            if (failure != null)
                return "table " + (i + 1) + " of " + tableCount + ": " + failure;
            tables.Add(info);
            _infos[info.Name] = info;
        }
        // Rows may lie before the descriptors (as the writer puts them) or after them.
        foreach (var info in tables)
            info.SetRowBounds(descriptorOffset, buffer.Pos, buffer.Size);
        return null;
    }

    /// <summary>Appends this file to the list of every table name it holds, creating lists as needed.</summary>
    public void MapConfig(Dictionary<string, List<SerializedConfigFile>> mapConfig)
    {
        ArgumentNullException.ThrowIfNull(mapConfig);
        foreach (var name in _infos.Keys)
        {
            if (!mapConfig.TryGetValue(name, out var files))
            {
                files = new List<SerializedConfigFile>(2);
                mapConfig.Add(name, files);
            }
            files.Add(this);
        }
    }

    public bool TryGetInfo(string name, out DataInfo info) => _infos.TryGetValue(name, out info!);

    /// <summary>Decodes row <paramref name="id"/> of table <paramref name="name"/> into <paramref name="sink"/>; see <see cref="DataInfo.DecodeRow{TSink}"/>.</summary>
    public bool DecodeRow<TSink>(string name, int id, ref TSink sink, ReadOnlySpan<bool> selected = default)
        where TSink : struct, IConfigValueSink =>
        _infos.TryGetValue(name, out var info) && info.DecodeRow(_buffer, id, ref sink, selected);

    /// <summary>Row <paramref name="id"/> of table <paramref name="name"/> as a new record, or null when absent or undecodable.</summary>
    public T? GetConfig<T>(string name, int id) where T : class, new()
    {
        if (!_infos.TryGetValue(name, out var info) || !info.HasRow(id))
            return null;
        var record = new T();
        if (info.DeSerializeObject(_buffer, id, record))
            return record;
        LogBadRow(name, id);
        return null;
    }

    /// <summary>Adds every row of table <paramref name="name"/> whose id <paramref name="items"/> lacks and that decodes, as a new record.</summary>
    public void GetAllConfigItems<T>(string name, Dictionary<int, T> items) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(items);
        if (!_infos.TryGetValue(name, out var info))
            return;
        foreach (var id in info.GetAllId())
        {
            if (items.ContainsKey(id))
                continue;
            var record = new T();
            if (info.DeSerializeObject(_buffer, id, record))
                items.Add(id, record);
            else
                LogBadRow(name, id);
        }
    }

    /// <summary>Stack slots a decode may need: a key, a value and a table for every nesting level, and the row.</summary>
    internal const int DecodeStackSlots = 3 * FieldType.MaxNestingDepth + 8;

    /// <summary>
    /// Pushes row <paramref name="id"/> of table <paramref name="name"/> as a new Lua table and returns
    /// true; pushes nothing and returns false when the row is absent or undecodable.
    /// </summary>
    public bool GetConfig(LuaState state, string name, int id)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_infos.TryGetValue(name, out var info) || !info.HasRow(id))
            return false;
        return PushRow(state, info, id, default);
    }

    /// <summary>
    /// Stores in the Lua table at <paramref name="itemsIndex"/>, under its id, every row of table
    /// <paramref name="name"/> whose id is not in <paramref name="seen"/> and that decodes, and adds those
    /// ids to <paramref name="seen"/>. <paramref name="selected"/> filters the fields as
    /// <see cref="DataInfo.DecodeRow{TSink}"/> does.
    /// </summary>
    public void GetAllConfigItems(LuaState state, string name, int itemsIndex, HashSet<int> seen, ReadOnlySpan<bool> selected)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(seen);
        if (!_infos.TryGetValue(name, out var info))
            return;
        foreach (var id in info.GetAllId())
        {
            if (seen.Contains(id))
                continue;
            state.PushInteger(id);
            if (PushRow(state, info, id, selected))
            {
                state.RawSet(itemsIndex);
                seen.Add(id);
            }
            else
            {
                state.Pop(1);
            }
        }
    }

    /// <summary>Pushes the field info table of table <paramref name="name"/> and returns true, or pushes nothing and returns false when the file lacks it.</summary>
    public bool GetConfigInfo(LuaState state, string name)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_infos.TryGetValue(name, out var info))
            return false;
        state.EnsureStack(8);
        var sink = new LuaTableSink(state);
        info.GetConfigInfo(ref sink);
        return true;
    }

    private bool PushRow(LuaState state, DataInfo info, int id, ReadOnlySpan<bool> selected)
    {
        var top = state.Top;
        var decoded = false;
        try
        {
            if (!state.EnsureStack(DecodeStackSlots))
                return false;
            var sink = new LuaTableSink(state);
            decoded = info.DecodeRow(_buffer, id, ref sink, selected);
            return decoded;
        }
        finally
        {
            if (!decoded)
            {
                state.Top = top;
                LogBadRow(info.Name, id);
            }
        }
    }

    /// <summary>
    /// A row that is in the index but does not decode: the file is damaged or the record does not fit the
    /// table. Logged with the table, the row and the reason.
    /// </summary>
    internal void LogBadRow(string name, int id)
    {
        var reason = _infos.TryGetValue(name, out var info) ? info.RowFault(id) : null;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Config row undecodable, table:", name, " id:", id.ToString(CultureInfo.InvariantCulture),
            " file:", FileName, " reason:", reason ?? "a value does not decode or convert");
    }
}
