using Platform.Assets;
using Platform.Engine;

namespace Platform.Bundles;

/// <summary>
/// Loading an asset in the background: a worker reads and parses the entry's payload; the first poll on
/// the main thread after that links it to the bundle's other entries and caches it. An asset already
/// loaded completes at the first poll. When the bundle is unloaded meanwhile, the request fails.
/// </summary>
public sealed class AssetRequest : AsyncRequest
{
    private readonly BundleFile _bundle;
    private readonly BundleEntry? _entry;
    private Asset? _parsed;
    private string? _workError;
    private int _workDone;

    internal AssetRequest(BundleFile bundle, string name, AssetKind? kind)
    {
        _bundle = bundle;
        Name = name;
        Kind = kind;
        if (bundle.IsUnloaded)
        {
            Finish("the bundle is unloaded");
            return;
        }
        _entry = bundle.FindEntry(name, kind);
        if (_entry == null)
        {
            Finish((kind?.ToString() ?? "asset") + " \"" + name + "\" is not in bundle \"" + bundle.Name + "\"");
            return;
        }
        var cached = bundle.FindLoaded(_entry);
        if (cached != null)
        {
            Asset = cached;
            Finish(null);
            return;
        }
        var entry = _entry;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(entry), null);
    }

    public string Name { get; }

    /// <summary>The kind asked for; null for the first entry of the name.</summary>
    public AssetKind? Kind { get; }

    public BundleFile Bundle => _bundle;

    /// <summary>The asset once done; null when it is absent or could not be loaded.</summary>
    public Asset? Asset { get; private set; }

    private protected override float WorkProgress => Volatile.Read(ref _workDone) != 0 ? 0.9f : 0f;

    private protected override void TryFinish()
    {
        if (Volatile.Read(ref _workDone) == 0)
            return;
        var parsed = _parsed;
        _parsed = null;
        string? error;
        if (parsed == null)
            error = _workError ?? "the asset could not be read";
        else
        {
            Asset = _bundle.Adopt(_entry!, parsed, out error);
            if (Asset != null)
            {
                Finish(null);
                return;
            }
        }
        if (!_bundle.IsUnloaded)
            EngineLog.Error("Bundle \"" + _bundle.Name + "\": " + _entry!.Kind + " \"" + Name + "\" could not be loaded: " + error);
        Finish(error);
    }

    private void Work(BundleEntry entry)
    {
        try
        {
            _parsed = _bundle.ReadAsset(entry, out _workError);
        }
        catch (Exception e)
        {
            _workError = "reading failed: " + e.GetType().Name + ": " + e.Message;
        }
        Volatile.Write(ref _workDone, 1);
    }
}
