using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Assets.Script.Data;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.IO;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// The development asset map "asset.txt": asset name (file name without extension) → project-relative path
/// with "/" separators, for running from project files without bundles; and its generator, an editor tool
/// that is not part of the device build. Paths are relative to <see cref="ProjectRoot"/>.
/// </summary>
public sealed class ZAssetManifest
{
    public const string DefaultFileName = "Assets/KvAsset/Cache/asset.txt";

    public const string WebGlEnvironment = "webgl";

    private static ZAssetManifest? _instance;

    private Dictionary<string, string> _mapAsset = new(StringComparer.Ordinal);

    private ZAssetManifest()
    {
    }

    public static ZAssetManifest Instance => _instance ??= new ZAssetManifest();

    /// <summary>The project folder that holds "Assets"; the working folder unless set.</summary>
    public string ProjectRoot { get; set; } = Directory.GetCurrentDirectory();

    public int Count => _mapAsset.Count;

    /// <summary>Replaces the map with the file's (default <see cref="DefaultFileName"/>); a missing file leaves it empty.</summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object of texts.</exception>
    public void Load(string? fileName = null)
    {
        _mapAsset = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(ProjectRoot, fileName ?? DefaultFileName);
        if (!File.Exists(path))
            return;
        using var document = JsonText.Parse(File.ReadAllBytes(path), out var reason)
            ?? throw new InvalidDataException(path + " refused: " + reason);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException(path + " is not a JSON object");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException(path + ": \"" + member.Name + "\" is not a text");
            _mapAsset[member.Name] = member.Value.GetString()!;
        }
    }

    /// <summary>The asset's project-relative path, or null.</summary>
    public string? GetAssetFile(string assetName) =>
        assetName != null && _mapAsset.TryGetValue(assetName, out var path) ? path : null;

    /// <summary>
    /// Builds the map from the resource folder "Res" (and, for the "webgl" environment, "ResWebGL" over it,
    /// shaders left out), writes it as indented JSON to <paramref name="fileName"/> and keeps it.
    /// </summary>
    public void GenerateAssetManifest(string fileName, string? env, string? areaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Start Generate Asset Manifest");
        var map = GetAssetFiles("Res", areaName);
        if (IsUseWebGl(env))
        {
            foreach (var (name, path) in GetAssetFiles("ResWebGL", areaName))
            {
                if (!path.EndsWith(".shader", StringComparison.OrdinalIgnoreCase))
                    map[name] = path;
            }
        }
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        AtomicFile.Write(Path.Combine(ProjectRoot, fileName), stream =>
        {
            using var json = new Utf8JsonWriter(stream, options);
            json.WriteStartObject();
            foreach (var (name, path) in map)
                json.WriteString(name, path);
            json.WriteEndObject();
        });
        _mapAsset = map;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "End Generate Asset Manifest");
    }

    public static bool IsUseWebGl(string? env) => string.Equals(env, WebGlEnvironment, StringComparison.Ordinal);

    /// <summary>
    /// The assets of "Assets/" + <paramref name="resPath"/>: everything below its "default" folder, then the
    /// folders of the area (<see cref="GetAreaPath"/>) over it, the shortest-named area folder last so it
    /// wins. With any area folder present, the default UI ("/default/ui/") is left out. The area defaults to
    /// the release area's short name.
    /// </summary>
    public Dictionary<string, string> GetAssetFiles(string resPath, string? areaName)
    {
        ArgumentException.ThrowIfNullOrEmpty(resPath);
        areaName ??= AreaUtil.GetShortName();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var areas = GetAreaPath(resPath, areaName);
        var defaultFolder = "Assets/" + resPath + "/default";
        foreach (var file in FilesBelow(defaultFolder))
        {
            if (areas.Count > 0 && file.Contains("/default/ui/", StringComparison.Ordinal))
                continue;
            AddAsset(map, file, false);
        }
        foreach (var area in areas)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Checking AreaPath:" + area);
            foreach (var file in FilesBelow(area))
                AddAsset(map, file, true);
        }
        return map;
    }

    /// <summary>
    /// The direct subfolders of "Assets/" + <paramref name="resPath"/> whose name, split at "_", has a part
    /// equal to the area name: longest name first, so the shortest comes last. Project-relative paths.
    /// </summary>
    public List<string> GetAreaPath(string resPath, string areaName)
    {
        var root = "Assets/" + resPath;
        var full = Path.Combine(ProjectRoot, root);
        var folders = new List<string>();
        if (!Directory.Exists(full))
            return folders;
        foreach (var folder in Directory.EnumerateDirectories(full))
        {
            var name = Path.GetFileName(folder);
            if (Array.IndexOf(name.Split('_'), areaName) >= 0)
                folders.Add(root + "/" + name);
        }
        // Stable by length, shortest first, then reversed; names sorted first so the result does not depend on the file system.
        folders.Sort(StringComparer.Ordinal);
        var byLength = folders.OrderBy(static f => f.Length).ToList();
        byLength.Reverse();
        return byLength;
    }

    /// <summary>Adds one file (project-relative path) under its name without extension, unless it is hidden or not an asset.</summary>
    public static void AddAsset(Dictionary<string, string> map, string path, bool replace)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/');
        if (IsHideAsset(path) || path.EndsWith(".json", StringComparison.Ordinal) || path.EndsWith(".meta", StringComparison.Ordinal)
            || path.EndsWith(".docx", StringComparison.Ordinal))
            return;
        var name = Path.GetFileNameWithoutExtension(path);
        if (map.TryGetValue(name, out var existing))
        {
            if (!replace)
            {
                EngineLog.Error("Res:" + path + " with same name:" + existing);
                return;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Replace Res:" + existing + " with:" + path);
        }
        map[name] = path;
    }

    /// <summary>True for files of scene packs and for anything below or named with a leading ".".</summary>
    public static bool IsHideAsset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains("scenepack", StringComparison.Ordinal))
            return true;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part.StartsWith('.'))
                return true;
        }
        return false;
    }

    // Files below a project-relative folder, as project-relative "/" paths in ordinal order.
    private IEnumerable<string> FilesBelow(string folder)
    {
        var full = Path.Combine(ProjectRoot, folder);
        if (!Directory.Exists(full))
            return [];
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(ProjectRoot, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
