using Platform.Engine;

namespace Platform.Bundles;

/// <summary>
/// Opening a bundle in the background: a worker opens the file and reads its table; the first poll on
/// the main thread after that registers the bundle (or reports that its name or file is open already).
/// A failure is logged once, when the request completes.
/// </summary>
public sealed class BundleRequest : AsyncRequest
{
    private readonly string? _filePath;
    private OpenedTable? _opened;
    private string? _workError;
    private int _workDone;

    internal BundleRequest(string address)
    {
        Address = address;
        if (!BundleFile.TryResolve(address, out _filePath, out var error))
        {
            Fail(error);
            return;
        }
        var busy = OpenBundles.CheckFree(_filePath, null);
        if (busy != null)
        {
            Fail(busy);
            return;
        }
        var filePath = _filePath;
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(filePath), null);
    }

    /// <summary>The path or address being opened.</summary>
    public string Address { get; }

    /// <summary>The open bundle once done; null on failure.</summary>
    public BundleFile? Bundle { get; private set; }

    private protected override float WorkProgress => Volatile.Read(ref _workDone) != 0 ? 0.9f : 0f;

    private protected override void TryFinish()
    {
        if (Volatile.Read(ref _workDone) == 0)
            return;
        var opened = _opened;
        if (opened == null)
        {
            Fail(_workError ?? "the bundle could not be read");
            return;
        }
        _opened = null;
        var bundle = BundleFile.Register(Address, _filePath!, opened, out var error);
        if (bundle == null)
        {
            Fail(error!);
            return;
        }
        Bundle = bundle;
        Finish(null);
    }

    private void Work(string filePath)
    {
        try
        {
            _opened = BundleFile.OpenTable(filePath, out _workError);
        }
        catch (Exception e)
        {
            // OpenTable turns every expected failure into a reason; this is a fault, reported the same way.
            _workError = "reading failed: " + e.GetType().Name + ": " + e.Message;
        }
        Volatile.Write(ref _workDone, 1);
    }

    private void Fail(string error)
    {
        EngineLog.Error("Bundle " + Address + " could not be loaded: " + error);
        Finish(error);
    }
}
