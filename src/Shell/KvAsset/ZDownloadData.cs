using System.Net;
using System.Security.Cryptography;
using Assets.Script.Logger;
using Assets.Script.Patch;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.KvAsset.Runtime;

/// <summary>
/// One bundle download: where it comes from and goes to, its expected MD5, its tries and its callbacks.
/// A try (<see cref="Download"/>) runs on a worker thread and writes only the state, sizes and try count,
/// each a single word published with <see cref="Volatile"/> (the state last); everything else, callbacks
/// included, belongs to the main thread.
/// </summary>
/// <remarks>
/// The destination is only ever replaced by a complete file whose size and MD5 matched; a failed or
/// cancelled try removes its ".tmp" file, unless <see cref="ResumeDownloads"/> keeps a part cut off
/// mid-body for the next try (see <see cref="DownloadResume"/>). An announced body length becomes the expected size; a body of
/// unknown length is checked against the size the caller gave, or not at all when that is 0.
/// </remarks>
public sealed partial class ZDownloadData
{
    /// <summary>Longest body accepted, announced or not: nothing in a bundle folder is larger, and more would only fill the disk.</summary>
    public const long MaxDownloadBytes = int.MaxValue;

    /// <summary>Wait for the response headers, and for every single read.</summary>
    public const int TimeoutMilliseconds = 5000;

    /// <summary>A running try reports progress at most this often.</summary>
    public const double NotifyIntervalSeconds = 1;

    /// <summary>
    /// Bytes gathered from the network reads before they are written and hashed together, on another
    /// thread, while the reads go on into the second block.
    /// </summary>
    public const int BlockSize = 256 * 1024;

    /// <summary>Most bytes one read from the network asks for, straight into the block being filled.</summary>
    public const int ReadSize = 64 * 1024;

    private readonly string _name;
    private readonly string _file;
    private readonly string _localFile;
    private readonly string _md5;
    private readonly string _tmpFile;
    private readonly int _maxTryCount;
    private readonly List<LuaFunction> _downloadedFunc = new(1);
    private readonly List<Action<string, int, long, long>> _downloadedAction = new(1);

    // Worker-written, main-read.
    private long _currentSize;
    private long _totalSize;
    private int _tryCount;
    private int _downState = ZBundleDefine.DownloadStateWait;
    private double _lastNotifyTime;

    // Main thread only.
    private double _nextDownloadTime = -1;
    private double _downloadInterval = 1;
    // How many callbacks of each list have heard a failed try; those after them still wait for an outcome.
    private int _failHeardActions;
    private int _failHeardFuncs;

    public ZDownloadData(string name, string file, string localFile, long totalSize, int maxTryCount, bool isInPatch, string? md5)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentException.ThrowIfNullOrEmpty(localFile);
        _name = name;
        _file = file;
        _localFile = localFile;
        _md5 = md5 ?? string.Empty;
        _tmpFile = localFile + ".tmp";
        _totalSize = Math.Max(0, totalSize);
        _maxTryCount = Math.Max(1, maxTryCount);
        IsInPatch = isInPatch;
        ZBundlePath.CreateFilePath(_tmpFile);
    }

    public string Name => _name;

    /// <summary>The path below the remote bundle folder (the manifest's "File").</summary>
    public string File => _file;

    public string LocalFile => _localFile;

    public string TempFile => _tmpFile;

    public bool IsInPatch { get; }

    public int State => Volatile.Read(ref _downState);

    public int TryCount => Volatile.Read(ref _tryCount);

    public int MaxTryCount => _maxTryCount;

    public long CurrentSize => Volatile.Read(ref _currentSize);

    /// <summary>The expected size: the announced length, else the caller's; 0 when unknown.</summary>
    public long TotalSize => Volatile.Read(ref _totalSize);

    /// <summary>Seconds of the unscaled clock from which a failed try may run again.</summary>
    public double NextDownloadTime => _nextDownloadTime;

    public double DownloadInterval => _downloadInterval;

    public int CallbackCount => _downloadedAction.Count + _downloadedFunc.Count;

    /// <summary>Drops every callback.</summary>
    public void Clear()
    {
        _downloadedAction.Clear();
        _downloadedFunc.Clear();
        _failHeardActions = 0;
        _failHeardFuncs = 0;
    }

    public void AddDownloadedFunc(LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        _downloadedFunc.Add(func);
    }

    public void AddDownloadedAction(Action<string, int, long, long> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _downloadedAction.Add(action);
    }

    /// <summary>
    /// Reports the download to its callbacks, native ones first: a running first try at most once a second,
    /// a finished first try at once; from the second try on only a success.
    /// </summary>
    public void NotifyDownloadInfo() => NotifyDownloadInfo(State);

    /// <summary>As <see cref="NotifyDownloadInfo()"/> for a state the caller read once and also decides on.</summary>
    internal void NotifyDownloadInfo(int state)
    {
        if (TryCount >= 2 && state != ZBundleDefine.DownloadStateSuccess)
            return;
        var now = (double)GameTime.RealTimeSinceStartup;
        var finished = state == ZBundleDefine.DownloadStateSuccess || state == ZBundleDefine.DownloadStateFail;
        if (!finished && now - Volatile.Read(ref _lastNotifyTime) < NotifyIntervalSeconds)
            return;
        Volatile.Write(ref _lastNotifyTime, now);
        // Callbacks that a callback adds now have not heard this report.
        var actions = _downloadedAction.Count;
        var funcs = _downloadedFunc.Count;
        Notify(state, 0, 0);
        if (state == ZBundleDefine.DownloadStateFail)
        {
            _failHeardActions = actions;
            _failHeardFuncs = funcs;
        }
    }

    /// <summary>
    /// After the last try failed: tells the failure to every callback that has not heard one yet (those
    /// that joined after the first try), so no requester waits for an outcome that never comes.
    /// </summary>
    public void NotifyFinalFailure()
    {
        var actions = _downloadedAction.Count;
        var funcs = _downloadedFunc.Count;
        Notify(ZBundleDefine.DownloadStateFail, _failHeardActions, _failHeardFuncs);
        _failHeardActions = actions;
        _failHeardFuncs = funcs;
    }

    /// <summary>The last try has finished: success or failure.</summary>
    public bool IsDownloaded() => IsDownloaded(State);

    internal static bool IsDownloaded(int state) =>
        state == ZBundleDefine.DownloadStateSuccess || state == ZBundleDefine.DownloadStateFail;

    /// <summary>Nothing more will happen: a success, or a failure with no tries left.</summary>
    public bool IsDone() => IsDone(State);

    internal bool IsDone(int state) =>
        state == ZBundleDefine.DownloadStateSuccess || (state == ZBundleDefine.DownloadStateFail && TryCount >= _maxTryCount);

    /// <summary>Doubles the retry interval; the next try may run at once when <paramref name="imm"/>, else after the interval.</summary>
    public void SetNextDownloadTime(bool imm)
    {
        _downloadInterval *= 2;
        _nextDownloadTime = imm ? 0 : GameTime.RealTimeSinceStartup + _downloadInterval;
    }

    /// <summary>Waiting for its first try, or failed with its retry time reached.</summary>
    public bool IsNeedDownload()
    {
        var state = State;
        return state == ZBundleDefine.DownloadStateWait
            || (state == ZBundleDefine.DownloadStateFail && GameTime.RealTimeSinceStartup >= _nextDownloadTime);
    }

    /// <summary>Ends the running try at its next read; the destination stays as it was.</summary>
    public void Cancel() => Volatile.Write(ref _downState, ZBundleDefine.DownloadStateCancel);

    /// <summary>
    /// Main thread, when a worker is given this download: the state reads "doing" from now on, so the tick
    /// never takes the previous try's failure for the outcome of the try about to start.
    /// </summary>
    internal void MarkHandedOver() => Volatile.Write(ref _downState, ZBundleDefine.DownloadStateDoing);

    /// <summary>
    /// One try, on the calling worker thread: fetches <paramref name="url"/> + "/" + the file into the ".tmp"
    /// file, checks size and MD5, then moves it onto the destination. A null <paramref name="url"/> (no
    /// content server known) fails the try. The body is read straight into the blocks that are written and
    /// hashed (<see cref="ZDownloadSink"/>), in reads of up to <see cref="ReadSize"/> bytes, so the worker's
    /// <paramref name="useBuffer"/> is not needed for it; it stays part of the workers' call.
    /// </summary>
    public void Download(string? url, byte[] useBuffer)
    {
        ArgumentNullException.ThrowIfNull(useBuffer);
        var tryCount = Interlocked.Increment(ref _tryCount);
        Volatile.Write(ref _lastNotifyTime, 0);
        Volatile.Write(ref _currentSize, 0);
        Volatile.Write(ref _downState, ZBundleDefine.DownloadStateDoing);
        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Threaded,tryCount:{1},localFile:{2}", _name, tryCount, _localFile);
        var state = ZBundleDefine.DownloadStateFail;
        var resume = ResumeDownloads.Enabled ? new DownloadResume(_tmpFile, _md5, TotalSize) : null;
        try
        {
            if (resume == null)
                DeleteIfExists(_tmpFile);
            if (System.IO.File.Exists(_localFile))
            {
                resume?.Discard();
                FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download,But File exits,ignore", _name);
                state = ZBundleDefine.DownloadStateSuccess;
                return;
            }
            if (url == null)
            {
                FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download No Url,failed", _name);
                return;
            }
            state = resume == null ? Fetch(url + "/" + _file, ZBundleDownloader.Client) : FetchResuming(url + "/" + _file, ZBundleDownloader.Client, resume);
        }
        catch (Exception e)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Exception:{1}", _name, e.Message);
            ConsoleLogger.LogException(e);
            state = ZBundleDefine.DownloadStateFail;
        }
        finally
        {
            if (state == ZBundleDefine.DownloadStateSuccess)
                resume?.Completed();
            else if (resume != null)
                resume.KeepOrDiscard();
            else
                DeleteQuietly(_tmpFile);
            // A cancel that arrived meanwhile stands; anything else takes the outcome of this try.
            if (State != ZBundleDefine.DownloadStateCancel)
                Volatile.Write(ref _downState, state);
        }
    }

    // With resume (prepared), asks only for the rest of a kept part and appends an answer that carries it.
    private int Fetch(string address, HttpClient client, DownloadResume? resume = null)
    {
        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download file from:{1}", _name, address);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        resume?.AskForRest(request);
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        var answer = resume?.Take(response) ?? RangeAnswer.Whole;
        if (answer == RangeAnswer.StartOver)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Range Refused,statusCode:{1}", _name, (int)response.StatusCode);
            return ZBundleDefine.DownloadStateFail;
        }
        if (response.StatusCode != HttpStatusCode.OK && answer != RangeAnswer.Rest)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download statusCode:{1},failed", _name, (int)response.StatusCode);
            return ZBundleDefine.DownloadStateFail;
        }
        var announced = answer == RangeAnswer.Rest ? resume!.Total : response.Content.Headers.ContentLength;
        if (announced > MaxDownloadBytes)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Too Large,Total:{1}", _name, announced);
            return ZBundleDefine.DownloadStateFail;
        }
        if (announced is > 0)
            Volatile.Write(ref _totalSize, announced.Value);
        var expected = TotalSize;
        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download file,totalSize:{1}", _name, expected);
        long current = 0;
        // The MD5 is taken from the bytes as they are written, so the file is not read a second time.
        using var hash = _md5.Length != 0 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        if (answer == RangeAnswer.Rest)
        {
            resume!.HashKeptPart(hash);
            current = resume.Offset;
            Volatile.Write(ref _currentSize, current);
        }
        using (var output = answer == RangeAnswer.Rest
            ? resume!.OpenForRest()
            : new FileStream(_tmpFile, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            using var body = response.Content.ReadAsStream();
            if (body == null)
            {
                FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download No NS,failed", _name);
                return ZBundleDefine.DownloadStateFail;
            }
            using var sink = new ZDownloadSink(output, hash, BlockSize);
            int read;
            try
            {
                while (State != ZBundleDefine.DownloadStateCancel && (read = body.Read(sink.Room(ReadSize))) > 0)
                {
                    current += read;
                    // Past the expected size the body cannot pass the size check: stop before it fills the disk.
                    if (current > MaxDownloadBytes || (expected > 0 && current > expected))
                    {
                        Volatile.Write(ref _currentSize, current);
                        FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Size Invalid,Total:{1},Current:{2}", _name, expected, current);
                        return ZBundleDefine.DownloadStateFail;
                    }
                    sink.Commit(read);
                    Volatile.Write(ref _currentSize, current);
                }
            }
            catch (Exception) when (resume != null)
            {
                // What did arrive goes into the part, for the next try to continue after.
                sink.Complete();
                throw;
            }
            // Every byte read is in the file and the hash before either is looked at.
            sink.Complete();
        }
        if (State == ZBundleDefine.DownloadStateCancel)
            return ZBundleDefine.DownloadStateCancel;
        if (expected != 0 && expected != current)
        {
            FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Size Invalid,Total:{1},Current:{2}", _name, expected, current);
            return ZBundleDefine.DownloadStateFail;
        }
        if (hash != null)
        {
            var actual = Convert.ToHexString(hash.GetHashAndReset());
            if (!string.Equals(actual, _md5, StringComparison.OrdinalIgnoreCase))
            {
                FileLogger.Write(ZBundleDownloader.LogName, "[{0}] Download Md5 Invalid,Expect:{1},Current:{2}", _name, _md5, actual.ToLowerInvariant());
                return ZBundleDefine.DownloadStateFail;
            }
        }
        // One rename: a reader sees no file or the whole checked file.
        System.IO.File.Move(_tmpFile, _localFile, overwrite: true);
        return ZBundleDefine.DownloadStateSuccess;
    }

    private void Notify(int state, int firstAction, int firstFunc)
    {
        var current = CurrentSize;
        var total = TotalSize;
        // Callbacks added by a callback wait for the next report.
        var actions = _downloadedAction.Count;
        for (var i = firstAction; i < actions && i < _downloadedAction.Count; i++)
        {
            try
            {
                _downloadedAction[i](_name, state, current, total);
            }
            catch (Exception e)
            {
                ConsoleLogger.LogException(e);
            }
        }
        var funcs = _downloadedFunc.Count;
        for (var i = firstFunc; i < funcs && i < _downloadedFunc.Count; i++)
            CallLua(_downloadedFunc[i], _name, state, current, total);
    }

    /// <summary>Calls a Lua callback with (name, state, currentSize, totalSize); a Lua error is logged.</summary>
    internal static void CallLua(LuaFunction func, string name, int state, long current, long total)
    {
        if (!func.IsAlive)
            return;
        var lua = func.State;
        var callBase = lua.BeginPCall(func);
        try
        {
            lua.PushString(name);
            lua.PushInteger(state);
            lua.PushNumber(current);
            lua.PushNumber(total);
            lua.PCall(callBase, 4, 0);
        }
        catch (Exception e)
        {
            ConsoleLogger.LogException(e);
        }
        finally
        {
            lua.EndPCall(callBase);
        }
    }

    private static void DeleteIfExists(string path)
    {
        if (System.IO.File.Exists(path))
            System.IO.File.Delete(path);
    }

    private static void DeleteQuietly(string path)
    {
        if (!AtomicFile.TryDelete(path, out var error))
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Download left ", path, ": ", error);
    }
}
