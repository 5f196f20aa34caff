using Assets.Script.Logger;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// The build manifest "manifest.dat": which bundle holds an asset, what each bundle's entry says, which
/// bundles form an unload group and which are copied out of the package on first start. The client only
/// reads it; the content builder writes it. Main thread only.
/// </summary>
/// <remarks>
/// An entry whose names cannot serve as paths (<see cref="ZManifestText.CheckEntry"/>) is logged and left
/// out, so no later join of a manifest name can leave its bundle folder.
/// </remarks>
public sealed class ZBuildManifest
{
    public const string FileName = "manifest.dat";

    /// <summary>The bundle loader's log channel, where asset misses are written.</summary>
    public const string LogName = "LoadBundle";

    public const int PositionPackage = 0;
    public const int PositionSplit = 1;
    public const int PositionPatch = 2;

    private static ZBuildManifest? _instance;

    private readonly Dictionary<string, ZBundleManifest> _bundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _asset = new(StringComparer.Ordinal);
    private readonly List<string> _cacheFiles = new();
    private readonly Dictionary<string, List<string>> _groupBundle = new(StringComparer.Ordinal);

    private ZBuildManifest()
    {
    }

    public static ZBuildManifest Instance => _instance ??= new ZBuildManifest();

    /// <summary>
    /// Replaces the contents with those of a manifest file: <paramref name="fileName"/>, or when null
    /// "manifest.dat" from the patch data folder, else the cache data folder. A missing file leaves the
    /// manifest empty. <paramref name="build"/> is true for build tools: positions are taken as written and
    /// groups are not collected.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is too large or not a manifest.</exception>
    public void Load(string? fileName, bool build)
    {
        Clear();
        fileName ??= ZBundlePath.GetDataFilePath(FileName);
        if (!File.Exists(fileName))
            return;
        Dictionary<string, int>? positions = null;
        if (!build)
        {
            positions = GetBundlePosition();
            FileLogger.Write(LogName, "Load Manifest from:" + fileName);
        }
        var text = ZManifestText.ReadBoundedText(fileName, out var error) ?? throw new InvalidDataException(error);
        LoadText(text, build, positions);
    }

    /// <summary>
    /// Merges the entries of manifest text <paramref name="info"/>. Outside build tools, an entry that does
    /// not place its bundle in the patch takes the position <paramref name="bundlePosition"/> (the
    /// package's) gives it. The first entry of a name wins, and the first bundle that lists an asset keeps it.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a manifest.</exception>
    public void LoadText(string info, bool build, IReadOnlyDictionary<string, int>? bundlePosition)
    {
        ArgumentNullException.ThrowIfNull(info);
        var entries = ZManifestText.Parse(info, out var error) ?? throw new InvalidDataException("manifest: " + error);
        foreach (var entry in entries)
        {
            var refused = ZManifestText.CheckEntry(entry);
            if (refused != null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Manifest Refused Bundle:", entry.Name, ",File:", entry.File, ",Reason:", refused);
                continue;
            }
            if (!build && entry.Position != PositionPatch && bundlePosition != null
                && bundlePosition.TryGetValue(entry.Name, out var packagePosition))
                entry.Position = packagePosition;
            // A later entry of a known name is ignored whole, so groups and assets follow the entry that was kept.
            if (!_bundle.TryAdd(entry.Name, entry))
                continue;
            if (entry.Cache)
                _cacheFiles.Add(entry.Name);
            if (!build)
                AddGroup(entry.GroupName, entry.Name);
            foreach (var asset in entry.Asset)
                _asset.TryAdd(asset, entry.Name);
        }
    }

    /// <summary>
    /// Bundle name → position in the package's own manifest (cache data folder, "manifest.dat"); empty
    /// when that file is missing. The first entry of a name wins.
    /// </summary>
    /// <exception cref="InvalidDataException">The package manifest is too large or not a manifest.</exception>
    public Dictionary<string, int> GetBundlePosition()
    {
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = ZBundlePath.JoinPath(ZBundlePath.CacheDataPath, FileName);
        if (!File.Exists(path))
            return positions;
        var entries = ZManifestText.ReadFile(path, out var error) ?? throw new InvalidDataException(error);
        foreach (var entry in entries)
            positions.TryAdd(entry.Name, entry.Position);
        return positions;
    }

    public void Clear()
    {
        _bundle.Clear();
        _asset.Clear();
        _cacheFiles.Clear();
        _groupBundle.Clear();
    }

    public ZBundleManifest? GetBundleManifest(string bundleName) =>
        bundleName != null && _bundle.TryGetValue(bundleName, out var entry) ? entry : null;

    /// <summary>The bundle that holds <paramref name="assetName"/>; null, noted on the loader's channel, when none does.</summary>
    public string? GetAssetBundle(string assetName)
    {
        if (assetName != null && _asset.TryGetValue(assetName, out var bundle))
            return bundle;
        FileLogger.Write(LogName, "{0} Can't find bundle name", assetName);
        return null;
    }

    /// <summary>The group's bundle names in manifest order, or null for a group without bundles.</summary>
    public IReadOnlyList<string>? GetGroupBundle(string groupName) =>
        groupName != null && _groupBundle.TryGetValue(groupName, out var bundles) ? bundles : null;

    /// <summary>Appends a bundle to a group, once; an empty group name is no group.</summary>
    public void AddGroup(string groupName, string bundleName)
    {
        if (string.IsNullOrEmpty(groupName))
            return;
        ArgumentNullException.ThrowIfNull(bundleName);
        if (!_groupBundle.TryGetValue(groupName, out var bundles))
        {
            bundles = new List<string>();
            _groupBundle.Add(groupName, bundles);
        }
        if (!bundles.Contains(bundleName))
            bundles.Add(bundleName);
    }

    /// <summary>Forgets a bundle and its assets; groups and the cache list keep its name.</summary>
    public void RmvBundle(string bundleName)
    {
        if (bundleName == null || !_bundle.Remove(bundleName, out var entry))
            return;
        foreach (var asset in entry.Asset)
        {
            if (_asset.TryGetValue(asset, out var holder) && holder == bundleName)
                _asset.Remove(asset);
        }
    }

    /// <summary>Names of the bundles copied out of the package on first start, in manifest order.</summary>
    public IReadOnlyList<string> GetAllCacheFiles() => _cacheFiles;

    public IReadOnlyCollection<string> GetAllBundleName() => _bundle.Keys;

    /// <summary>Kept for callers of the package manifest operations; packages are not tracked.</summary>
    public void AddPackage(ZBundleManifest manifest)
    {
    }

    /// <summary>Kept for callers of the package manifest operations; packages are not tracked.</summary>
    public void RmvPackage(string packageName)
    {
    }

    /// <summary>
    /// Appends to <paramref name="order"/> every bundle that <paramref name="bundleName"/> needs, directly or
    /// through others, each once and after everything it needs itself; the bundle itself is not listed.
    /// Names without an entry are listed too (they have no dependencies). Returns false when "Depend" holds
    /// a cycle through these bundles: the cycle is cut where it closes, and the order is still complete.
    /// </summary>
    public bool GetDependOrder(string bundleName, List<string> order) =>
        ResolveDependOrder(bundleName, name => GetBundleManifest(name)?.Depend, order);

    /// <summary>
    /// <see cref="GetDependOrder"/> over any dependency lookup (build tools check their bundle lists with it).
    /// Iterative, so a long chain or a cycle cannot exhaust the stack.
    /// </summary>
    public static bool ResolveDependOrder(string bundleName, Func<string, IReadOnlyList<string>?> depend, List<string> order)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(depend);
        ArgumentNullException.ThrowIfNull(order);
        var acyclic = true;
        // Names on the current path, and names whose dependencies are all ordered.
        var onPath = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var done = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(string Name, IReadOnlyList<string>? Depend, int Next)>();
        stack.Push((bundleName, depend(bundleName), 0));
        while (stack.Count > 0)
        {
            var (name, needs, next) = stack.Pop();
            if (needs != null && next < needs.Count)
            {
                stack.Push((name, needs, next + 1));
                var child = needs[next];
                if (done.Contains(child))
                    continue;
                if (onPath.Contains(child))
                {
                    acyclic = false;
                    continue;
                }
                onPath.Add(child);
                stack.Push((child, depend(child), 0));
                continue;
            }
            onPath.Remove(name);
            done.Add(name);
            // Only the bundle itself finishes with nothing left below it on the stack.
            if (stack.Count > 0)
                order.Add(name);
        }
        return acyclic;
    }

    /// <summary>Back to the start-up state (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
