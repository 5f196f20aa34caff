using System.Collections.Concurrent;
using System.Net.Http;
using System.Security.Cryptography;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Patch;

/// <summary>
/// The worker of one patch run: everything of the run that touches files or the network after the list
/// has arrived, so the frames that report the run never wait for it. On request it reads and checks the
/// downloaded list and works out the files to fetch; then, without waiting for the main thread, it fetches them from one content server at a
/// time, in list order, ahead of the main thread that reports them: each file over a kept-alive
/// connection to target + ".tmp", its MD5 computed over the bytes as they are written, and moved into
/// place only when that digest is the listed one. The first file that fails stops the fetching, so
/// nothing more is asked of a server once it failed. When the last file is in place it records the
/// completed patch (list, then version file).
/// </summary>
/// <remarks>
/// The worker never calls back: the main thread takes the plan, the outcomes (in index order, as many per
/// frame as have finished) and the record's result. Requests run one after another in the order given.
/// <see cref="Stop"/> cancels a running request and waits for the worker, so no two workers of the same
/// files ever overlap.
/// </remarks>
internal sealed partial class PatchRunWorker
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly BlockingCollection<Action> _requests = new();
    private readonly ConcurrentQueue<PatchFetchOutcome> _outcomes = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly TransferCounters _counters = new();
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly byte[] _buffer = new byte[FileDownloader.DOWN_BUFFER_SIZE];
    private readonly Thread _thread;

    private PatchPlan? _plan;
    // 0 while the completion is not recorded, 1 once it is, -1 when recording failed.
    private int _recorded;
    // Index of the file being fetched; -1 when none is.
    private int _inFlight = -1;

    public PatchRunWorker(HttpClient client)
    {
        _client = client;
        _thread = new Thread(Serve) { IsBackground = true, Name = "PatchRunWorker" };
        _thread.Start();
    }

    /// <summary>The plan once the list is worked out, taken only once; null before.</summary>
    public PatchPlan? TakePlan() => Interlocked.Exchange(ref _plan, null);

    /// <summary>0 while the completion is not recorded, 1 once it is, −1 when recording failed.</summary>
    public int Recorded => Volatile.Read(ref _recorded);

    /// <summary>
    /// Reads the list at <paramref name="listFile"/> and works out the files to fetch (see <see cref="TakePlan"/>);
    /// when the list is taken, goes straight on to fetch them from the first, each from the address
    /// <paramref name="urlOf"/> gives, and to record the completed patch as <see cref="RequestFetch"/> does,
    /// without waiting for the main thread to take the plan. With <paramref name="checkSpace"/>, a plan whose
    /// files do not fit on the data folder's file system carries its <see cref="PatchPlan.Shortfall"/> and
    /// nothing is fetched.
    /// </summary>
    public void RequestPlan(string listFile, Func<PatchData, string> urlOf, string version, bool checkSpace = false) =>
        _requests.Add(() =>
        {
            var plan = MakePlan(listFile);
            if (checkSpace && plan.IsTaken)
                plan.Shortfall = PatchSpaceCheck.Check(plan.Entries);
            Volatile.Write(ref _plan, plan);
            if (!plan.IsTaken || plan.Shortfall != null)
                return;
            var jobs = new PatchFetchJob[plan.Entries.Length];
            for (var i = 0; i < jobs.Length; i++)
                jobs[i] = new PatchFetchJob(plan.Entries[i], urlOf(plan.Entries[i]), plan.Targets[i]);
            FetchAndRecord(jobs, 0, plan.List!.Bytes, version);
        });

    /// <summary>
    /// Fetches <paramref name="jobs"/> from index <paramref name="first"/> on; once the last one is in place,
    /// records <paramref name="listBytes"/> and <paramref name="version"/> as the completed patch.
    /// </summary>
    public void RequestFetch(PatchFetchJob[] jobs, int first, byte[] listBytes, string version) =>
        _requests.Add(() => FetchAndRecord(jobs, first, listBytes, version));

    /// <summary>The oldest outcome not taken yet; outcomes come in index order.</summary>
    public bool TryTake(out PatchFetchOutcome outcome) => _outcomes.TryDequeue(out outcome);

    /// <summary>Bytes of file <paramref name="index"/> written so far; 0 when another file is in flight.</summary>
    public long InFlightBytes(int index) => Volatile.Read(ref _inFlight) == index ? Math.Max(0, _counters.Current) : 0;

    /// <summary>
    /// Cancels the running request and ends the worker; what it had not handed over is dropped. With
    /// <paramref name="wait"/>, returns only once the worker has stopped (bounded).
    /// </summary>
    public void Stop(bool wait)
    {
        _cancel.Cancel();
        _requests.CompleteAdding();
        if (wait && _thread.IsAlive && !_thread.Join(StopLimit))
            EngineLog.Warning("Patch run worker did not stop within " + StopLimit);
    }

    // Worker thread from here on.
    private void Serve()
    {
        try
        {
            foreach (var request in _requests.GetConsumingEnumerable(_cancel.Token))
                request();
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _hash.Dispose();
        }
    }

    private static PatchPlan MakePlan(string listFile)
    {
        var list = ReadList(listFile);
        if (list == null)
            return new PatchPlan(null, FileDownloader.CodeRequestFailed, [], []);
        if (list.Reason != null)
            return new PatchPlan(list, PatchDownloader.CodeListRefused, [], []);
        var needed = PatchParser.GetNeedDownloadData(list.Entries);
        // The list reader refuses names that leave the patch root already; a name refused only by the
        // join is skipped all the same, and counts for nothing.
        var kept = new List<PatchData>(needed.Length);
        var targets = new List<string>(needed.Length);
        foreach (var data in needed)
        {
            if (ContainedPath.TryJoin(ZBundlePath.PatchAssetPath, data.Name, out var path, out var reason))
            {
                kept.Add(data);
                targets.Add(path);
                continue;
            }
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Patch name refused:", data.Name, ",", reason);
        }
        return new PatchPlan(list, 0, kept.ToArray(), targets.ToArray());
    }

    // The downloaded list read whole; null (logged) when it cannot be read at all.
    private static PatchListReading? ReadList(string path)
    {
        try
        {
            if (new FileInfo(path).Length > PatchParser.MaxListBytes)
                return PatchParser.ReadPatchList([], "larger than " + PatchParser.MaxListBytes + " bytes");
            return PatchParser.ReadPatchList(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelException, "Patch list not readable:", path, ",", e.Message);
            return null;
        }
    }

    private void FetchAndRecord(PatchFetchJob[] jobs, int first, byte[] listBytes, string version)
    {
        if (!FetchAll(jobs, first))
            return;
        var recorded = Record(listBytes, version);
        if (recorded && ResumeDownloads.Enabled)
            DropLeftParts();
        Volatile.Write(ref _recorded, recorded ? 1 : -1);
    }

    // True when every file from first on is in place; stops at the first that is not.
    private bool FetchAll(PatchFetchJob[] jobs, int first)
    {
        for (var index = first; index < jobs.Length; index++)
        {
            if (_cancel.IsCancellationRequested)
                return false;
            _counters.Reset();
            Volatile.Write(ref _inFlight, index);
            var outcome = Fetch(index, jobs[index]);
            Volatile.Write(ref _inFlight, -1);
            _outcomes.Enqueue(outcome);
            if (outcome.Status != PatchFetchStatus.Stored)
                return false;
        }
        return !_cancel.IsCancellationRequested;
    }

    private PatchFetchOutcome Fetch(int index, PatchFetchJob job)
    {
        var staging = job.Target + PatchDownloader.StagingSuffix;
        var address = job.Url;
        var resume = ResumeDownloads.Enabled ? new DownloadResume(staging, job.Data.Md5, job.Data.Size) : null;
        try
        {
            var folder = Path.GetDirectoryName(staging);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var resolved = HttpFileTransfer.Resolve(job.Url, out var originalHost);
            if (resolved == null)
                return new PatchFetchOutcome(index, PatchFetchStatus.Failed, FileDownloader.CodeHttpDnsFailed, address, string.Empty, null);
            address = resolved;
            var code = resume == null
                ? HttpFileTransfer.Fetch(_client, address, originalHost, staging, _buffer, keepAlive: true, _hash, _counters, _cancel.Token)
                : FetchResuming(address, originalHost, job, resume);
            var digest = Convert.ToHexStringLower(_hash.GetHashAndReset());
            if (code != 0)
            {
                DropStaging(staging, resume);
                return new PatchFetchOutcome(index, PatchFetchStatus.Failed, code, address, string.Empty, null);
            }
            if (!string.Equals(digest, job.Data.Md5, StringComparison.Ordinal))
            {
                DropStaging(staging, resume);
                return new PatchFetchOutcome(index, PatchFetchStatus.DigestMismatch, 0, address, digest, null);
            }
        }
        catch (Exception e)
        {
            if (!_cancel.IsCancellationRequested)
                EngineLog.Exception(e);
            _hash.GetHashAndReset();
            DropStaging(staging, resume);
            return new PatchFetchOutcome(index, PatchFetchStatus.Failed, FileDownloader.CodeRequestFailed, address, string.Empty, null);
        }
        try
        {
            File.Move(staging, job.Target, overwrite: true);
            resume?.Completed();
            return new PatchFetchOutcome(index, PatchFetchStatus.Stored, 0, address, string.Empty, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropStaging(staging, resume, keep: false);
            return new PatchFetchOutcome(index, PatchFetchStatus.StoreFailed, 0, address, string.Empty, e.Message);
        }
    }

    // The list goes first and the version file last: the version file is what says the patch is complete.
    private static bool Record(byte[] listBytes, string version)
    {
        var folder = ZBundlePath.PatchDataPath;
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(ZBundlePath.JoinPath(folder, PatchParser.PatchListName), listBytes);
            AtomicFile.WriteAllBytes(ZBundlePath.JoinPath(folder, VersionManager.VersionFileName), System.Text.Encoding.UTF8.GetBytes(version));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelFatal, "Patch completion not recorded:", e.Message);
            return false;
        }
    }
}
