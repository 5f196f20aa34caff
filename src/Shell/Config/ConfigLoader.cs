using System.Collections.Frozen;
using System.Globalization;
using System.Text.RegularExpressions;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Lua;

namespace Assets.Script.Config;

/// <summary>
/// Opens the config file groups, each a patch file overlaid on a package file, and answers row lookups:
/// by table name for scripts and by record type for the client's own code (typed rows are decoded once
/// and cached). Files stay in memory for the life of the process. Main thread only: lookups move the
/// files' shared buffers.
/// </summary>
public sealed partial class ConfigLoader
{
    /// <summary>The groups in load order; each is "NAME_patch.dat" over "NAME_package.dat".</summary>
    public static readonly IReadOnlyList<string> GroupNames = ["language", "both", "fight", "outer"];

    /// <summary>Record types whose table exists once per language, named type name + "_" + language short name.</summary>
    public static readonly IReadOnlySet<string> LanguageConfig =
        new[] { "CommonTextConfig", "SystemTipConfig", "UiTextConfig" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>A countdown length that cannot be read.</summary>
    public const int DefaultTickCount = 5;

    private static ConfigLoader? _instance;

    // Table name → the files holding it in load order, so a group's patch file precedes its package file.
    private readonly Dictionary<string, List<SerializedConfigFile>> _mapConfigFile = new(StringComparer.Ordinal);

    // Typed table name → row id → decoded record. Misses are not cached.
    private readonly Dictionary<string, Dictionary<int, object>> _cacheObject = new(StringComparer.Ordinal);

    // Reused by GetAllConfigItems: the row ids already stored, and the field filter of one file's table.
    private readonly HashSet<int> _seenIds = new();
    private bool[] _selected = new bool[16];

    internal ConfigLoader()
    {
    }

    [ScriptFacing]
    public static ConfigLoader Instance => _instance ??= new ConfigLoader();

    /// <summary>
    /// Forgets every loaded file and cached record, then loads the four groups in order, stopping at the
    /// first that fails. True only when all four loaded.
    /// </summary>
    public bool LoadConfig()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now Load Config");
        _mapConfigFile.Clear();
        _cacheObject.Clear();
        foreach (var group in GroupNames)
        {
            if (!LoadConfig(group))
                return false;
        }
        return true;
    }

    /// <summary>Loads the language group on top of whatever is loaded (the boot's early step).</summary>
    public bool LoadLanguageConfig()
    {
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now Load LanguageConfig");
        return LoadConfig("language");
    }

    /// <summary>The group's patch file (optional; a bad one is logged and skipped), then its package file, whose result is the group's.</summary>
    public bool LoadConfig(string name)
    {
        Load(name + "_patch.dat", false);
        return Load(name + "_package.dat", true);
    }

    /// <summary>
    /// Loads one file from the patch data folder, or else the cache data folder. A missing file gives the
    /// opposite of <paramref name="missError"/> (a missing patch is normal, a missing package is not);
    /// a file that cannot be read or parsed gives false and maps nothing.
    /// </summary>
    public bool Load(string fileName, bool missError)
    {
        var path = ZBundlePath.GetDataFilePath(fileName);
        if (!File.Exists(path))
        {
            ConsoleLogger.Log(missError ? LogLevelDefine.LogLevelFatal : LogLevelDefine.LogLevelInfo,
                "LoadConfigFile,name:", path, " not exists");
            return !missError;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Now Load Config:", path);
        var file = new SerializedConfigFile();
        if (file.Load(path, null))
        {
            file.MapConfig(_mapConfigFile);
            return true;
        }
        ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "LoadConfigFile,name:", path, " failed");
        return false;
    }

    /// <summary>
    /// Row <paramref name="id"/> of <typeparamref name="T"/>'s table (per language where it is one) from
    /// the first file that decodes it, or null. A hit is cached, so asking again returns the same record
    /// without decoding or allocating.
    /// </summary>
    public T? GetConfig<T>(int id) where T : class, new()
    {
        var name = ConfigTableName<T>.Current;
        if (_cacheObject.TryGetValue(name, out var rows) && rows.TryGetValue(id, out var cached) && cached is T hit)
            return hit;
        if (!_mapConfigFile.TryGetValue(name, out var files))
            return null;
        foreach (var file in files)
        {
            var record = file.GetConfig<T>(name, id);
            if (record == null)
                continue;
            if (rows == null)
            {
                rows = new Dictionary<int, object>();
                _cacheObject.Add(name, rows);
            }
            rows[id] = record;
            return record;
        }
        return null;
    }

    /// <summary>
    /// Every row of <typeparamref name="T"/>'s table as new records (patch rows over package rows), or
    /// null when no loaded file holds the table. Not cached.
    /// </summary>
    public Dictionary<int, T>? GetAllConfigItems<T>() where T : class, new()
    {
        var name = ConfigTableName<T>.Current;
        if (!_mapConfigFile.TryGetValue(name, out var files))
            return null;
        var items = new Dictionary<int, T>();
        foreach (var file in files)
            file.GetAllConfigItems(name, items);
        return items;
    }

    /// <summary>The text of start-up text <paramref name="id"/> in the current language, or the empty text.</summary>
    public string GetTextById(int id) => GetConfig<CommonTextConfig>(id)?.Text ?? string.Empty;

    /// <summary>
    /// Pushes row <paramref name="id"/> of table <paramref name="name"/> onto <paramref name="state"/>'s stack
    /// as a new Lua table, from the first file that decodes it, or nil. The row reaches a script as it is
    /// (no reference, no host object per row); a C# caller takes it with <see cref="LuaPushed.PopTable"/>.
    /// </summary>
    [ScriptFacing]
    public LuaPushed GetConfig(LuaState state, string name, int id)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_mapConfigFile.TryGetValue(name, out var files))
        {
            foreach (var file in files)
            {
                if (file.GetConfig(state, name, id))
                    return new LuaPushed(state);
            }
        }
        state.PushNil();
        return new LuaPushed(state);
    }

    /// <summary>
    /// A new Lua table mapping every row id of table <paramref name="name"/> to its row table (patch rows
    /// over package rows), or null when no loaded file holds the table. With <paramref name="fieldNames"/>,
    /// only the fields under which it holds a true value are decoded.
    /// </summary>
    [ScriptFacing]
    public LuaTable? GetAllConfigItems(LuaState state, string name, LuaTable? fieldNames)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_mapConfigFile.TryGetValue(name, out var files))
            return null;
        var top = state.Top;
        try
        {
            var items = state.PushNewTable();
            _seenIds.Clear();
            foreach (var file in files)
            {
                if (!file.TryGetInfo(name, out var info))
                    continue;
                file.GetAllConfigItems(state, name, items, _seenIds, Select(info, fieldNames));
            }
            return state.PopTable();
        }
        finally
        {
            _seenIds.Clear();
            state.Top = top;
        }
    }

    /// <summary>The field info table of table <paramref name="name"/> from the first file that holds it, or an empty table.</summary>
    [ScriptFacing]
    public LuaTable GetConfigInfo(LuaState state, string name)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var file in FilesOf(name))
        {
            if (file.GetConfigInfo(state, name))
                return state.PopTable();
        }
        return state.NewTable();
    }

    /// <summary>The field filter of one table: which of its fields <paramref name="fieldNames"/> selects, or empty for all.</summary>
    private ReadOnlySpan<bool> Select(DataInfo info, LuaTable? fieldNames)
    {
        if (fieldNames == null)
            return default;
        if (_selected.Length < info.Count)
            _selected = new bool[Math.Max(info.Count, _selected.Length * 2)];
        var fields = info.Fields;
        for (var i = 0; i < fields.Count; i++)
            _selected[i] = fieldNames.GetBoolean(fields[i].Name);
        return _selected.AsSpan(0, fields.Count);
    }

    /// <summary>The table name → files map, for tests that map opened files without the device folders.</summary>
    internal Dictionary<string, List<SerializedConfigFile>> MapForTests => _mapConfigFile;

    /// <summary>The files holding table <paramref name="name"/>, patch files first; empty when none does.</summary>
    internal IReadOnlyList<SerializedConfigFile> FilesOf(string name) =>
        _mapConfigFile.TryGetValue(name, out var files) ? files : [];

    /// <summary>
    /// The countdown length for the <paramref name="count"/>-th showing of a message box: entry
    /// <paramref name="count"/> of the comma-separated <paramref name="time"/> (the last entry past the
    /// end, the first for a negative count), or <see cref="DefaultTickCount"/> when it is not an integer.
    /// </summary>
    [ScriptFacing]
    public static int ConfirmTickCount(string? time, int count)
    {
        if (string.IsNullOrEmpty(time))
            return DefaultTickCount;
        var entries = time.Split(',');
        var entry = entries[Math.Clamp(count, 0, entries.Length - 1)];
        return int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) ? seconds : DefaultTickCount;
    }

    /// <summary>
    /// With <paramref name="confirm"/>, the text inside the first pair of square or round brackets (the
    /// button text once a countdown ends), or the whole text when there is none. Without it, the text with
    /// square brackets removed and cut before its first "(" unless that is the first character (the
    /// countdown format).
    /// </summary>
    [ScriptFacing]
    public static string FormatTipsText(string? text, bool confirm)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        if (confirm)
        {
            var match = BracketedRun().Match(text);
            return match.Success ? match.Groups[1].Value : text;
        }
        var plain = text.Replace("[", string.Empty, StringComparison.Ordinal).Replace("]", string.Empty, StringComparison.Ordinal);
        var open = plain.IndexOf('(', StringComparison.Ordinal);
        return open > 0 ? plain[..open] : plain;
    }

    [GeneratedRegex(@"[\[\(](.*?)[\]\)]", RegexOptions.CultureInvariant)]
    private static partial Regex BracketedRun();
}
