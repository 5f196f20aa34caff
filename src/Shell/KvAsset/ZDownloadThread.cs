using Assets.Script.Logger;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// One download worker: a background thread that waits on its own signal, runs the try it was handed
/// through its own 4096-byte buffer, and waits again. It touches nothing but the download it holds.
/// </summary>
public sealed class ZDownloadThread
{
    public const int BufferSize = 4096;

    private readonly Thread _thread;
    private readonly byte[] _buffer = new byte[BufferSize];
    private readonly AutoResetEvent _event = new(false);
    private readonly int _index;
    // Handed over by the main thread, cleared by the worker when the try has ended.
    private ZDownloadData? _data;
    private volatile string? _url;
    private volatile bool _stop;

    /// <summary>Creates and starts the worker of slot <paramref name="index"/>.</summary>
    public ZDownloadThread(int index)
    {
        _index = index;
        _thread = new Thread(Work)
        {
            IsBackground = true,
            Name = "ZDownloadThread" + index,
        };
        _thread.Start();
    }

    public int Index => _index;

    /// <summary>No try is held: the last one handed over has ended.</summary>
    public bool IsIdle => Volatile.Read(ref _data) == null;

    public bool IsAlive => _thread.IsAlive;

    /// <summary>Hands a download to the worker and wakes it; <paramref name="url"/> is the base address of its bundle folder.</summary>
    public void Download(string? url, ZDownloadData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Thread:{1} Download from:{2}", data.Name, _index, url);
        _url = url;
        Volatile.Write(ref _data, data);
        _event.Set();
    }

    /// <summary>Cancels the held try, ends the loop and waits up to a second for the thread.</summary>
    public void Stop()
    {
        Volatile.Read(ref _data)?.Cancel();
        // Set before the signal, so the woken loop sees it and does not wait again.
        _stop = true;
        try
        {
            _event.Set();
        }
        catch (ObjectDisposedException)
        {
            // The loop has ended already and let go of its signal.
        }
        _thread.Join(1000);
    }

    // The thread body. The signal is the loop's own: the loop disposes it when it ends, since only the
    // loop knows when nothing waits on it any more (a stop may return before a long try has finished).
    private void Work()
    {
        try
        {
            Loop();
        }
        finally
        {
            _event.Dispose();
        }
    }

    private void Loop()
    {
        FileLogger.Write(ZBundleDownloader.LogName, "Thread [{0}] Work Started", _index);
        while (!_stop)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "Thread [{0}] Waiting Work", _index);
            _event.WaitOne();
            if (_stop)
                break;
            var data = Volatile.Read(ref _data);
            if (data == null)
                continue;
            FileLogger.Write(ZBundleDownloader.LogName, "Thread [{0}] Now Work,name is:{1}", _index, data.Name);
            try
            {
                data.Download(_url, _buffer);
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
            // Only this try is forgotten: the main thread may already have handed over the next one.
            Interlocked.CompareExchange(ref _data, null, data);
        }
    }
}
