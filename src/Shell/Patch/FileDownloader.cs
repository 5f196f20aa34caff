using System.Net;
using System.Net.Http;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// Downloads one address into one file on a worker thread and reports progress and completion to its
/// owner from the main thread's per-frame tick. One download at a time; the object can be reused, also
/// from inside its own completion callback.
/// </summary>
/// <remarks>
/// The file is written as target + ".tmp" and moved over the target in one rename only when the body is
/// complete, so the target is always either the old file or the whole new one; a failed download leaves
/// no ".tmp" behind. The transfer itself, "@" addresses included, is <see cref="HttpFileTransfer"/>'s.
/// </remarks>
public sealed class FileDownloader
{
    /// <summary>Size of the one read buffer each downloader streams through.</summary>
    public const int DOWN_BUFFER_SIZE = 0x40000;

    /// <summary>The request failed: no connection, a time-out, a status of 400 or more, a refused certificate, or the file could not be written.</summary>
    public const int CodeRequestFailed = -200;

    /// <summary>The response had no content stream.</summary>
    public const int CodeNoStream = -201;

    /// <summary>An "@" address whose domain HTTP-DNS did not resolve.</summary>
    public const int CodeHttpDnsFailed = -202;

    /// <summary>
    /// Largest body accepted, announced or not: patch lists describe sizes as 32-bit integers, so nothing
    /// legitimate is longer, and a longer body would only fill the disk.
    /// </summary>
    public const long MaxFileSize = int.MaxValue;

    /// <summary>Wait for the response headers, and for every single read or write.</summary>
    public const int TimeoutMilliseconds = 5000;

    private const string TempSuffix = ".tmp";

    private static HttpClient? _sharedClient;

    private readonly byte[] _downBuffer = new byte[DOWN_BUFFER_SIZE];
    private readonly HttpClient? _client;
    private readonly OnUpdateDelegate _check;

    // Written by the worker, read by the main thread. _isDone is written last, so a main thread that
    // reads it true also sees the outcome fields of the same download.
    private readonly TransferCounters _counters = new();
    private volatile bool _isError;
    private volatile bool _isDone = true;
    private volatile int _code;
    private volatile string _url = string.Empty;

    // Main thread: a download was started and its completion is not reported yet.
    private bool _busy;
    private Thread? _thread;
    private Action<bool, float>? _callBack;
    private string _fileName = string.Empty;

    public FileDownloader()
        : this(null)
    {
    }

    /// <summary>A downloader that sends through <paramref name="client"/> (tests bring their own time-outs and trust).</summary>
    internal FileDownloader(HttpClient? client)
    {
        _client = client;
        _check = CheckDownload;
    }

    /// <summary>
    /// The client of downloaders made without one: a request per connection, time-outs of
    /// <see cref="TimeoutMilliseconds"/>. Tests may swap it and put it back.
    /// </summary>
    internal static HttpClient SharedClient
    {
        get => LazyInitializer.EnsureInitialized(ref _sharedClient,
            () => NetUtil.CreateDownloadHttpClient(TimeSpan.FromMilliseconds(TimeoutMilliseconds), TimeSpan.FromMilliseconds(TimeoutMilliseconds), keepAlive: false));
        set => Volatile.Write(ref _sharedClient, value);
    }

    /// <summary>Content length announced by the server; −1 when none was announced.</summary>
    public long TotalSize => _counters.Total;

    /// <summary>Bytes written so far.</summary>
    public long CurrentSize => _counters.Current;

    /// <summary><see cref="CurrentSize"/> / <see cref="TotalSize"/> from 0 to 1; stays 0 while no length is known.</summary>
    public float Progress
    {
        get
        {
            var total = _counters.Total;
            return total > 0 ? (float)Math.Min(1.0, (double)_counters.Current / total) : 0f;
        }
    }

    public bool IsError => _isError;

    /// <summary>No download is running; true after construction.</summary>
    public bool IsDone => _isDone;

    /// <summary>0, an HTTP status other than 200 below 400, or one of the failure codes.</summary>
    public int Code => _code;

    /// <summary>Address of the running or last download; for an "@" address, the rewritten one once resolved.</summary>
    public string Url => _url;

    public string FileName => _fileName;

    /// <summary>
    /// Starts downloading <paramref name="url"/> into <paramref name="fileName"/>; main thread only.
    /// <paramref name="callBack"/> gets (false, <see cref="Progress"/>) once per frame while the download
    /// runs, then (true, 1) once. False, with a Fatal log line, while an earlier download runs or its
    /// completion has not been reported yet; that download is left alone.
    /// </summary>
    public bool DownloadFile(string url, string fileName, Action<bool, float> callBack)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(callBack);
        if (_busy)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Downloader is busy when download:" + fileName + " from:" + url);
            return false;
        }

        _busy = true;
        _counters.Reset();
        _callBack = callBack;
        _url = url;
        _fileName = fileName;
        _isError = false;
        _code = 0;
        _isDone = false;
        var client = _client ?? SharedClient;
        _thread = new Thread(() => Download(url, fileName, client))
        {
            IsBackground = true,
            Name = "FileDownloader",
        };
        _thread.Start();
        UnionMonoMgr.Instance.OnUpdate += _check;
        return true;
    }

    private void CheckDownload()
    {
        if (!_isDone)
        {
            _callBack?.Invoke(false, Progress);
            return;
        }
        // Unsubscribed and idle before the owner hears of it, so the callback may start the next download.
        UnionMonoMgr.Instance.OnUpdate -= _check;
        _busy = false;
        _thread = null;
        _callBack?.Invoke(true, 1f);
    }

    // Worker thread: writes only this downloader's own fields.
    private void Download(string url, string fileName, HttpClient client)
    {
        var temp = fileName + TempSuffix;
        try
        {
            DeleteIfExists(temp);
            var folder = Path.GetDirectoryName(Path.GetFullPath(temp));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var address = HttpFileTransfer.Resolve(url, out var originalHost);
            if (address == null)
            {
                Fail(CodeHttpDnsFailed, temp);
                return;
            }
            _url = address;
            var code = HttpFileTransfer.Fetch(client, address, originalHost, temp, _downBuffer, keepAlive: false, null, _counters, CancellationToken.None);
            if (code != 0)
            {
                Fail(code, temp);
                return;
            }
            // One rename: readers see the old file or the whole new one, never a mix or a gap.
            File.Move(temp, fileName, overwrite: true);
            _isError = false;
            _isDone = true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Fail(CodeRequestFailed, temp);
        }
    }

    private void Fail(int code, string temp)
    {
        DeleteQuietly(temp);
        _code = code;
        _isError = true;
        _isDone = true;
    }

    private static void DeleteIfExists(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    private static void DeleteQuietly(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            EngineLog.Warning("Download left " + path + ": " + error);
    }
}
