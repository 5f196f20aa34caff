using Assets.Script.Logger;

namespace Assets.Script.AssetLoader;

/// <summary>
/// Loose script files for development: every file below "Lua/default" of the application data folder, then
/// those of "Lua/" + the release area's short name, which override default files of the same module name.
/// Files under a folder whose name starts with "." and ".meta" files are ignored.
/// </summary>
public sealed class LuaPathFile : ILuaXFile
{
    public const string DefaultFolder = "default";

    private readonly Dictionary<string, string> _luaFiles = new(StringComparer.Ordinal);
    private readonly string _applicationDataPath;
    private readonly string? _areaShortName;

    // The folder being listed; hidden components are looked for only below it, so a data folder that itself
    // sits under a dot folder (~/.local/share) does not hide every file.
    private string _listedRoot = string.Empty;

    /// <param name="applicationDataPath">The folder holding "Lua".</param>
    /// <param name="areaShortName">The release area's short name, or null for default files only.</param>
    public LuaPathFile(string applicationDataPath, string? areaShortName)
    {
        _applicationDataPath = applicationDataPath ?? throw new ArgumentNullException(nameof(applicationDataPath));
        _areaShortName = areaShortName;
    }

    /// <summary>Module name to the full path of its file.</summary>
    public IReadOnlyDictionary<string, string> LuaFiles => _luaFiles;

    /// <summary>Lists the default folder and then the area folder; false when a folder cannot be listed.</summary>
    public bool Decode()
    {
        _luaFiles.Clear();
        var luaRoot = Path.Combine(_applicationDataPath, "Lua");
        if (!AddFolder(Path.Combine(luaRoot, DefaultFolder), replace: false))
            return false;
        if (!string.IsNullOrEmpty(_areaShortName) && !AddFolder(Path.Combine(luaRoot, _areaShortName), replace: true))
            return false;
        return true;
    }

    /// <summary>Adds one file under its module name (file name without folder and extension).</summary>
    public void AddFile(string fileName, bool replace)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var relative = _listedRoot.Length > 0 && fileName.StartsWith(_listedRoot, StringComparison.Ordinal)
            ? fileName[_listedRoot.Length..]
            : fileName;
        if (IsHideAsset(relative) || fileName.EndsWith(".meta", StringComparison.Ordinal))
            return;
        var key = Path.GetFileNameWithoutExtension(fileName.Replace('\\', '/'));
        if (_luaFiles.TryGetValue(key, out var kept))
        {
            if (!replace)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "ERROR,Lua:", fileName, " name equal to:", kept);
                return;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Replace Lua:", kept, " with:", fileName);
        }
        _luaFiles[key] = fileName;
    }

    /// <summary>True when any "/"- or "\"-separated component of the name starts with ".".</summary>
    public static bool IsHideAsset(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        foreach (var component in fileName.Replace('\\', '/').Split('/'))
        {
            if (component.StartsWith('.'))
                return true;
        }
        return false;
    }

    public void MapFileName(Dictionary<string, ILuaXFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var name in _luaFiles.Keys)
            files[name] = this;
    }

    /// <summary>Reads the whole file into a new array (development only: loose files are not decoded in place).</summary>
    public bool DecodeData(string name, ZFileData fileData)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fileData);
        if (!_luaFiles.TryGetValue(name, out var path))
            return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            fileData.Data = bytes;
            fileData.Size = bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Read Lua:", path, " Exception:", e.Message);
            fileData.Size = 0;
            return false;
        }
    }

    public void Dispose() => _luaFiles.Clear();

    private bool AddFolder(string folder, bool replace)
    {
        if (!Directory.Exists(folder))
            return true;
        try
        {
            var files = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories);
            // Listing order is the file system's; sorted, a name clash always keeps the same file.
            Array.Sort(files, StringComparer.Ordinal);
            _listedRoot = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
            foreach (var file in files)
                AddFile(file, replace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "List Lua:", folder, " Exception:", e.Message);
            return false;
        }
        finally
        {
            _listedRoot = string.Empty;
        }
    }
}
