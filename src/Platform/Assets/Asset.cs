using Platform.Bundles;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// An object loaded out of a bundle. The bundle that loaded it hands out the same object for the same
/// name and kind until the asset, or the bundle with its loaded objects, is unloaded. An unloaded asset
/// has released its data; using it afterwards is a fault of the caller. An asset that nothing references
/// any more (its bundle closed without unloading it, or it never had one) is released on the main thread
/// by <see cref="UnusedAssets"/>, never leaked and never freed on the collector's thread.
/// </summary>
public abstract class Asset
{
    private static readonly IReadOnlyDictionary<string, string> _noMetadata = new Dictionary<string, string>();

    protected Asset(string name, IReadOnlyDictionary<string, string>? metadata)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Metadata = metadata ?? _noMetadata;
    }

    public string Name { get; }

    public abstract AssetKind Kind { get; }

    /// <summary>The entry's metadata from the bundle table (text values; empty when the entry has none).</summary>
    public IReadOnlyDictionary<string, string> Metadata { get; }

    /// <summary>The bundle that loaded this asset; null for an asset made outside a bundle.</summary>
    public string? BundleName => Owner?.Name;

    public bool IsUnloaded { get; private set; }

    internal BundleFile? Owner { get; set; }

    /// <summary>
    /// Releases the asset's data (GPU and native memory included) and makes its bundle forget it, so the
    /// next load of the same name makes a new object. Main thread only; a second call does nothing.
    /// </summary>
    public void Unload()
    {
        if (IsUnloaded)
            return;
        MainThread.Assert("Unloading an asset");
        Owner?.Forget(this);
        UnloadCore();
    }

    /// <summary>Releases the data without telling the bundle (the bundle itself is letting go of it).</summary>
    internal void UnloadCore()
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        GC.SuppressFinalize(this);
        ReleaseResources();
    }

    // Unreachable and never unloaded: handed to the main thread, which releases it (the object lives on in
    // the queue until then). Nothing else can touch it here, so reading IsUnloaded is safe.
    ~Asset()
    {
        if (!IsUnloaded)
            UnusedAssets.QueueUnreachable(this);
    }

    /// <summary>Frees native and GPU data; runs once, on the main thread.</summary>
    protected virtual void ReleaseResources()
    {
    }

    /// <summary>
    /// Resolves references to other entries of <paramref name="bundle"/> once the asset is read, on the
    /// main thread; null on success, otherwise the reason the asset cannot be used.
    /// </summary>
    internal virtual string? Link(BundleFile bundle) => null;

    protected void ThrowIfUnloaded()
    {
        if (IsUnloaded)
            throw new InvalidOperationException(Kind + " asset \"" + Name + "\" is unloaded");
    }

    public override string ToString() => Kind + " " + Name;
}
