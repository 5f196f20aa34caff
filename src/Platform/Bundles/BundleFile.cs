using System.Diagnostics.CodeAnalysis;
using Microsoft.Win32.SafeHandles;
using Platform.Assets;
using Platform.Engine;
using Platform.IO;

namespace Platform.Bundles;

/// <summary>
/// An open bundle: its table is in memory and its file stays open, so payloads are read only when an
/// asset is loaded. Loading the same name and kind again gives the same object until that asset, or
/// the bundle with its loaded objects, is unloaded. Opened from a file path, a "file://" address or a
/// package address ("jar:file://" + package + "!assets/" + rest). Main thread only, except that
/// asynchronous requests read and parse on worker threads.
/// </summary>
public sealed class BundleFile
{
    private readonly SafeFileHandle _file;
    private readonly BundleTable _table;
    private readonly Dictionary<(string, AssetKind), Asset> _loaded = new();

    private BundleFile(string address, string filePath, OpenedTable opened)
    {
        Address = address;
        FilePath = filePath;
        _file = opened.File;
        _table = opened.Table;
    }

    /// <summary>The bundle's own name, from its header.</summary>
    public string Name => _table.BundleName;

    /// <summary>The path or address the bundle was opened from.</summary>
    public string Address { get; }

    /// <summary>The full path of the file behind <see cref="Address"/>.</summary>
    public string FilePath { get; }

    public IReadOnlyList<BundleEntry> Entries => _table.Entries;

    public bool IsUnloaded { get; private set; }

    /// <summary>Assets loaded from this bundle and not unloaded since.</summary>
    public int LoadedAssetCount => _loaded.Count;

    /// <summary>The entry of that name (and kind, when given); null when there is none.</summary>
    public BundleEntry? FindEntry(string name, AssetKind? kind = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _table.Find(name, kind);
    }

    public bool Contains(string name, AssetKind? kind = null) => FindEntry(name, kind) != null;

    /// <summary>
    /// Loads the asset of that name (and kind; null: the first entry of that name), or gives the one
    /// already loaded. Null when there is no such entry; null with a logged error when the payload is bad.
    /// </summary>
    public Asset? LoadAsset(string name, AssetKind? kind = null)
    {
        var asset = LoadAsset(name, kind, out var error);
        if (asset == null && error != null && Contains(name, kind))
            EngineLog.Error("Bundle \"" + Name + "\": " + (kind?.ToString() ?? "asset") + " \"" + name + "\" could not be loaded: " + error);
        return asset;
    }

    /// <summary>As <see cref="LoadAsset(string, AssetKind?)"/> without logging; on null, <paramref name="error"/> says why.</summary>
    public Asset? LoadAsset(string name, AssetKind? kind, out string? error)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Assert("Loading an asset");
        error = null;
        if (IsUnloaded)
        {
            error = "the bundle is unloaded";
            return null;
        }
        var entry = _table.Find(name, kind);
        if (entry == null)
        {
            error = "is not in the bundle";
            return null;
        }
        // A cached asset costs two lookups and no allocation.
        if (_loaded.TryGetValue((entry.Name, entry.Kind), out var cached))
            return cached;
        var parsed = ReadAsset(entry, out error);
        return parsed == null ? null : Adopt(entry, parsed, out error);
    }

    /// <summary>The asset as <typeparamref name="T"/>'s kind; null when absent or bad (bad ones are logged).</summary>
    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, AssetKinds.Of<T>()) as T;

    /// <summary>Starts loading an asset on a worker thread; see <see cref="AssetRequest"/>.</summary>
    public AssetRequest LoadAssetAsync(string name, AssetKind? kind = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        MainThread.Assert("Loading an asset");
        return new AssetRequest(this, name, kind);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// unloaded too; without, those assets stay usable (they hold their data) but are no longer the
    /// bundle's, so loading the bundle again makes new copies. Asynchronous asset requests still running
    /// complete with an error. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.Assert("Unloading a bundle");
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        OpenBundles.Remove(this);
        foreach (var asset in _loaded.Values)
        {
            asset.Owner = null;
            if (unloadAllLoadedObjects)
                asset.UnloadCore();
        }
        _loaded.Clear();
        _file.Dispose();
    }

    public override string ToString() => "bundle " + Name;

    /// <summary>Opens a bundle now. Null when it cannot be opened; the reason is logged.</summary>
    public static BundleFile? LoadFromFile(string pathOrAddress)
    {
        var bundle = LoadFromFile(pathOrAddress, out var error);
        if (bundle == null)
            EngineLog.Error("Bundle " + pathOrAddress + " could not be loaded: " + error);
        return bundle;
    }

    /// <summary>Opens a bundle now without logging; on null, <paramref name="error"/> says why.</summary>
    public static BundleFile? LoadFromFile(string pathOrAddress, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(pathOrAddress);
        MainThread.Assert("Loading a bundle");
        if (!TryResolve(pathOrAddress, out var filePath, out error))
            return null;
        error = OpenBundles.CheckFree(filePath, null);
        if (error != null)
            return null;
        var opened = OpenTable(filePath, out error);
        return opened == null ? null : Register(pathOrAddress, filePath, opened, out error);
    }

    /// <summary>Starts opening a bundle on a worker thread; see <see cref="BundleRequest"/>.</summary>
    public static BundleRequest LoadFromFileAsync(string pathOrAddress)
    {
        ArgumentNullException.ThrowIfNull(pathOrAddress);
        MainThread.Assert("Loading a bundle");
        return new BundleRequest(pathOrAddress);
    }

    /// <summary>The open bundles, in the order they were opened (a copy).</summary>
    public static BundleFile[] GetAllLoaded()
    {
        MainThread.Assert("Listing bundles");
        return [.. OpenBundles.InOrder];
    }

    /// <summary>The open bundle of that name, or null.</summary>
    public static BundleFile? FindLoaded(string bundleName)
    {
        MainThread.Assert("Finding a bundle");
        return OpenBundles.FindByName(bundleName);
    }

    /// <summary>Unloads every open bundle.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in GetAllLoaded())
            bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>The file behind a path or address; false with a reason for an address of another kind.</summary>
    internal static bool TryResolve(string pathOrAddress, [NotNullWhen(true)] out string? filePath, [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (PackageUrl.TryResolveReadable(pathOrAddress, out filePath))
            return true;
        error = "it is not a file path, an absolute file:// address or a package address";
        return false;
    }

    /// <summary>Opens the file and reads its table; safe on a worker thread.</summary>
    internal static OpenedTable? OpenTable(string filePath, out string? error)
    {
        SafeFileHandle? file = null;
        try
        {
            if (!File.Exists(filePath))
            {
                error = "the file does not exist";
                return null;
            }
            // Others may still replace or delete the file (a newer download); this handle keeps reading the old one.
            file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var table = BundleTable.TryRead(file, out error);
            if (table == null)
                return null;
            var opened = new OpenedTable(file, table);
            file = null;
            return opened;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "the file could not be opened: " + e.Message;
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Makes an opened table an open bundle unless its name or file is open already. Main thread.</summary>
    internal static BundleFile? Register(string address, string filePath, OpenedTable opened, [NotNullWhen(false)] out string? error)
    {
        error = OpenBundles.CheckFree(filePath, opened.Table.BundleName);
        if (error != null)
        {
            opened.File.Dispose();
            return null;
        }
        var bundle = new BundleFile(address, filePath, opened);
        OpenBundles.Add(bundle);
        return bundle;
    }

    /// <summary>Reads and parses an entry's payload; safe on a worker thread.</summary>
    internal Asset? ReadAsset(BundleEntry entry, out string? error)
    {
        try
        {
            // The length was checked against the file's length and the payload limit when the table was read.
            var payload = new byte[entry.Length];
            if (!BundleTable.ReadExactly(_file, payload, entry.Offset))
            {
                error = "the file ended inside the payload";
                return null;
            }
            return AssetPayload.Read(entry.Kind, entry.Name, payload, entry.Metadata, out error);
        }
        catch (ObjectDisposedException)
        {
            error = "the bundle is unloaded";
            return null;
        }
        catch (IOException e)
        {
            error = "the payload could not be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Main thread: gives the asset already loaded for that entry, or links <paramref name="parsed"/> to
    /// the bundle's other entries and keeps it.
    /// </summary>
    internal Asset? Adopt(BundleEntry entry, Asset parsed, out string? error)
    {
        error = null;
        if (IsUnloaded)
        {
            error = "the bundle is unloaded";
            return null;
        }
        var key = (entry.Name, entry.Kind);
        if (_loaded.TryGetValue(key, out var cached))
            return cached;
        error = parsed.Link(this);
        if (error != null)
            return null;
        parsed.Owner = this;
        _loaded[key] = parsed;
        return parsed;
    }

    /// <summary>Cached asset for an entry, or null.</summary>
    internal Asset? FindLoaded(BundleEntry entry) => _loaded.GetValueOrDefault((entry.Name, entry.Kind));

    internal void Forget(Asset asset)
    {
        var key = (asset.Name, asset.Kind);
        if (_loaded.TryGetValue(key, out var held) && held == asset)
            _loaded.Remove(key);
        asset.Owner = null;
    }
}
