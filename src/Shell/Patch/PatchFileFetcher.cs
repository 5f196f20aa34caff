using System.Collections.Concurrent;
using System.Net.Http;
using System.Security.Cryptography;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// Fetches the files of a patch run from one content server on one worker thread, in list order, ahead of
/// the main thread that reports them: each file is downloaded over a kept-alive connection to target +
/// ".tmp", its MD5 computed over the bytes as they are written, and only when that digest is the listed one
/// moved into place. The first file that fails stops the worker, so nothing more is asked of a server once
/// it failed. Outcomes queue in order for the main thread to take, as many per frame as have finished.
/// </summary>
/// <remarks>
/// The worker writes only its own fields, its queue and the run's patch files; it never calls back.
/// <see cref="Stop"/> cancels a running request and waits for the worker, so no two fetchers of the same
/// files ever overlap.
/// </remarks>
internal sealed class PatchFileFetcher
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly PatchFetchJob[] _jobs;
    private readonly int _first;
    private readonly ConcurrentQueue<PatchFetchOutcome> _outcomes = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly TransferCounters _counters = new();
    private readonly byte[] _buffer = new byte[FileDownloader.DOWN_BUFFER_SIZE];
    private readonly Thread _thread;

    // Index of the file being fetched; -1 before the first and after the last.
    private int _inFlight = -1;

    /// <param name="jobs">Every file of the run, addressed on this fetcher's server.</param>
    /// <param name="first">The first index to fetch; the ones before it are done.</param>
    public PatchFileFetcher(HttpClient client, PatchFetchJob[] jobs, int first)
    {
        _client = client;
        _jobs = jobs;
        _first = first;
        _thread = new Thread(FetchAll) { IsBackground = true, Name = "PatchFileFetcher" };
    }

    public void Start() => _thread.Start();

    /// <summary>The oldest outcome not taken yet; outcomes come in index order.</summary>
    public bool TryTake(out PatchFetchOutcome outcome) => _outcomes.TryDequeue(out outcome);

    /// <summary>Bytes of file <paramref name="index"/> written so far; 0 when another file is in flight.</summary>
    public long InFlightBytes(int index) => Volatile.Read(ref _inFlight) == index ? Math.Max(0, _counters.Current) : 0;

    /// <summary>Cancels the running request and waits for the worker (bounded); its outcomes are dropped.</summary>
    public void Stop()
    {
        _cancel.Cancel();
        if (_thread.IsAlive && !_thread.Join(StopLimit))
            EngineLog.Warning("Patch file fetcher did not stop within " + StopLimit);
    }

    // Worker thread.
    private void FetchAll()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        for (var index = _first; index < _jobs.Length && !_cancel.IsCancellationRequested; index++)
        {
            _counters.Reset();
            Volatile.Write(ref _inFlight, index);
            var outcome = Fetch(index, _jobs[index], hash);
            _outcomes.Enqueue(outcome);
            if (outcome.Status != PatchFetchStatus.Stored)
                break;
        }
        Volatile.Write(ref _inFlight, -1);
    }

    private PatchFetchOutcome Fetch(int index, PatchFetchJob job, IncrementalHash hash)
    {
        var staging = job.Target + PatchDownloader.StagingSuffix;
        var address = job.Url;
        try
        {
            var folder = Path.GetDirectoryName(staging);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var resolved = HttpFileTransfer.Resolve(job.Url, out var originalHost);
            if (resolved == null)
                return new PatchFetchOutcome(index, PatchFetchStatus.Failed, FileDownloader.CodeHttpDnsFailed, address, string.Empty, null);
            address = resolved;
            var code = HttpFileTransfer.Fetch(_client, address, originalHost, staging, _buffer, keepAlive: true, hash, _counters, _cancel.Token);
            var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (code != 0)
            {
                AtomicFile.DeleteQuietly(staging);
                return new PatchFetchOutcome(index, PatchFetchStatus.Failed, code, address, string.Empty, null);
            }
            if (!string.Equals(digest, job.Data.Md5, StringComparison.Ordinal))
            {
                AtomicFile.DeleteQuietly(staging);
                return new PatchFetchOutcome(index, PatchFetchStatus.DigestMismatch, 0, address, digest, null);
            }
        }
        catch (Exception e)
        {
            if (!_cancel.IsCancellationRequested)
                EngineLog.Exception(e);
            hash.GetHashAndReset();
            AtomicFile.DeleteQuietly(staging);
            return new PatchFetchOutcome(index, PatchFetchStatus.Failed, FileDownloader.CodeRequestFailed, address, string.Empty, null);
        }
        try
        {
            File.Move(staging, job.Target, overwrite: true);
            return new PatchFetchOutcome(index, PatchFetchStatus.Stored, 0, address, string.Empty, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.DeleteQuietly(staging);
            return new PatchFetchOutcome(index, PatchFetchStatus.StoreFailed, 0, address, string.Empty, e.Message);
        }
    }
}
