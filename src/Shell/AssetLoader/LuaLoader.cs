using System.Globalization;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Answers the Lua host's one question: the bytes of a module, by its bare name. Holds a flat map from
/// module name to the source that serves it, built once by <see cref="Create"/>; a rebuild is
/// <see cref="Destroy"/> then <see cref="Create"/>. Main thread only.
/// </summary>
public sealed class LuaLoader
{
    public const string PackageFileName = ZBufferFactory.PackageFileName;
    public const string PatchFileName = "run_patch.dat";

    /// <summary>Numbered archives are "run" + 0 .. <see cref="NumberedArchiveCount"/> − 1 + ".dat".</summary>
    public const int NumberedArchiveCount = 20;

    /// <summary>The optional script debugger module: looked up, and may be absent without an error.</summary>
    public const string DebuggerModuleMarker = "emmy_core";

    private static LuaLoader? _instance;

    private readonly Dictionary<string, ILuaXFile> _mapXFile = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ILuaXFile>.AlternateLookup<ReadOnlySpan<char>> _mapLookup;
    private readonly ZFileData _fileData = new();

    // Every source opened, including those whose every name a later source replaced: all are closed on dispose.
    private readonly List<ILuaXFile> _sources = [];

    private LuaLoader()
    {
        _mapLookup = _mapXFile.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public static LuaLoader Instance => _instance ??= new LuaLoader();

    /// <summary>
    /// Whether the package archive was found and decoded. False when it is missing: a device without its
    /// package scripts cannot start the host.
    /// </summary>
    public bool Decoded { get; private set; }

    /// <summary>Number of module names mapped.</summary>
    public int ModuleCount => _mapXFile.Count;

    /// <summary>Builds the map on the instance; returns <see cref="Decoded"/>.</summary>
    public static bool Create() => Instance.LoadCompressFile();

    /// <summary>Disposes the instance, if any, and forgets it, so that the next <see cref="Instance"/> starts empty.</summary>
    public static void Destroy()
    {
        var instance = _instance;
        _instance = null;
        instance?.Dispose();
    }

    /// <summary>
    /// Opens the package archive, then "run_patch.dat" and "run0.dat" to "run19.dat" in that order, each
    /// replacing earlier entries of the same module name. Stops after a missing or corrupt package archive.
    /// Sources of an earlier build are closed first.
    /// </summary>
    public bool LoadCompressFile()
    {
        Dispose();
        var buffer = ZBufferFactory.GetBuffer();
        Decoded = buffer != null && LoadCompressFile(PackageFileName, ZBundlePath.GetDataFilePath(PackageFileName), buffer);
        if (!Decoded)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Decode run_package.dat Failed");
            return false;
        }
        // Later archives are optional; a corrupt one is logged and the scripts of earlier ones stay in force.
        LoadCompressFile(PatchFileName);
        for (var number = 0; number < NumberedArchiveCount; number++)
            LoadCompressFile("run" + number.ToString(CultureInfo.InvariantCulture) + ".dat");
        return true;
    }

    /// <summary>
    /// Opens and maps one archive of the data folders (patch first, then cache). A missing file is skipped
    /// and counts as success; a corrupt one maps nothing and returns false.
    /// </summary>
    public bool LoadCompressFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = ZBundlePath.GetDataFilePath(fileName);
        return !File.Exists(path) || LoadCompressFile(fileName, path, null);
    }

    /// <summary>
    /// Maps the loose files of a source folder (development): "Lua/default" and "Lua/" + area under
    /// <paramref name="applicationDataPath"/>. Their names replace those of the archives loaded before.
    /// </summary>
    public bool LoadPathFile(string applicationDataPath, string? areaShortName)
    {
        var source = new LuaPathFile(applicationDataPath, areaShortName);
        if (!source.Decode())
        {
            source.Dispose();
            return false;
        }
        source.MapFileName(_mapXFile);
        _sources.Add(source);
        return true;
    }

    /// <summary>
    /// The module's bytes in the first <see cref="ZFileData.Size"/> bytes of the shared <see cref="ZFileData"/>,
    /// valid until the next lookup; null when no source holds it or it cannot be read. "a/b/login.lua",
    /// "login.lua" and "login" all name the module "login".
    /// </summary>
    public ZFileData? DecodeData(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var moduleName = ModuleName(name);
        if (moduleName.IsEmpty)
            return null;
        if (_mapLookup.TryGetValue(moduleName, out var key, out var source))
            return source.DecodeData(key, _fileData) ? _fileData : null;
        if (!name.Contains(DebuggerModuleMarker, StringComparison.Ordinal))
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "not found lua file:", name);
        return null;
    }

    /// <summary>Disposes every source and clears the map; <see cref="Decoded"/> becomes false.</summary>
    public void Dispose()
    {
        foreach (var source in _sources)
            source.Dispose();
        _sources.Clear();
        _mapXFile.Clear();
        Decoded = false;
    }

    /// <summary>The file name without folder ("/" or "\") and without its last extension.</summary>
    internal static ReadOnlySpan<char> ModuleName(string name)
    {
        var span = name.AsSpan();
        var slash = span.LastIndexOfAny('/', '\\');
        if (slash >= 0)
            span = span[(slash + 1)..];
        var dot = span.LastIndexOf('.');
        return dot >= 0 ? span[..dot] : span;
    }

    private bool LoadCompressFile(string fileName, string path, IZBuffer? buffer)
    {
        var file = new LuaCompressFile(path, buffer);
        if (!file.Decode())
        {
            file.Dispose();
            return false;
        }
        file.MapFileName(_mapXFile);
        _sources.Add(file);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Decode LuaFile Success:", fileName);
        return true;
    }
}
