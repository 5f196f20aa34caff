using System.Buffers;
using System.IO.Compression;
using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.IO;

namespace Assets.Script.Unzip;

/// <summary>
/// Unpacks one archive at a time into the patch folder on a worker thread and reports progress and the
/// outcome on the main thread, through a per-frame check subscribed to <see cref="UnionMonoMgr"/> only
/// while an unpack runs. A failed unpack changes no target (see <see cref="UnpackStaging"/>) and never
/// deletes the archive, so the next boot can try again; deleting it after success is the caller's job.
/// </summary>
public sealed class ZDataUnzip
{
    public const byte DataCompressTypeZip = 1;

    public const byte DataCompressTypeLzma = 2;

    /// <summary>Least game time between two progress callbacks, in seconds.</summary>
    public const float NotifyInterval = 0.1f;

    public const int ZipCopyBufferSize = 1048576;

    private static ZDataUnzip? _instance;

    private readonly string _deCompressPath;
    private readonly OnUpdateDelegate _check;
    private readonly Action<long> _storeProgress;

    private string? _compressedFile;
    private DeCompressDelegate? _func;

    // Written by the worker, read by the main thread. _success is written before _completed, which is
    // published with release and read with acquire ordering, so a completed outcome is never stale.
    private long _totalSize;
    private long _currentSize;
    private bool _completed;
    private bool _success;

    // Main thread only.
    private float _lastNotifyTime;
    private UnionMonoMgr? _tick;

    private ZDataUnzip()
        : this(ZBundlePath.PatchAssetPath)
    {
    }

    /// <summary>An unpacker into <paramref name="deCompressPath"/>; the shared one unpacks into the patch folder.</summary>
    internal ZDataUnzip(string deCompressPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(deCompressPath);
        _deCompressPath = deCompressPath;
        _check = CheckProgress;
        _storeProgress = size => Volatile.Write(ref _currentSize, size);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "DataUnzip Path is:" + deCompressPath);
    }

    /// <summary>The single instance, created on first use on the main thread.</summary>
    public static ZDataUnzip Instance => _instance ??= new ZDataUnzip();

    /// <summary>True while an unpack runs and its outcome is not delivered yet.</summary>
    public bool IsRunning => _tick != null;

    /// <summary>The archive of the running or last unpack.</summary>
    public string? CompressedFile => _compressedFile;

    /// <summary>
    /// Unpacks <paramref name="fileName"/> into the patch folder: <paramref name="type"/>
    /// <see cref="DataCompressTypeLzma"/> reads a data archive, any other value a ZIP archive. Main thread.
    /// <paramref name="d"/> is called on the main thread, from a later frame: with (false, false, fraction)
    /// while the unpack runs, then once with (true, outcome, 1). A missing file, or a call while another
    /// unpack runs, is refused with a log line and reported as (true, false, 1).
    /// </summary>
    public void Decompress(string fileName, byte type, DeCompressDelegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_tick != null && _tick.IsDestroyed && Volatile.Read(ref _completed))
        {
            // The frame loop that would have delivered the last outcome is gone, and the worker is done.
            _tick = null;
            _func = null;
        }
        if (_tick != null)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "DataUnzip Busy,Refused:" + fileName);
            Refuse(d);
            return;
        }
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName))
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "DataUnzip File Not Exists:" + fileName);
            Refuse(d);
            return;
        }

        _func = d;
        _compressedFile = fileName;
        Volatile.Write(ref _totalSize, 0);
        Volatile.Write(ref _currentSize, 0);
        _success = false;
        Volatile.Write(ref _completed, false);
        _lastNotifyTime = 0;

        var lzma = type == DataCompressTypeLzma;
        var worker = new Thread(() =>
        {
            if (lzma)
                LzmaUnpack(fileName);
            else
                ZipUnpack(fileName);
        })
        {
            IsBackground = true,
            Name = "DataUnzip",
        };
        _tick = UnionMonoMgr.Instance;
        _tick.OnUpdate += _check;
        worker.Start();
    }

    private static void Refuse(DeCompressDelegate d) =>
        UnionMonoMgr.Instance.AddInvoke(new InvokeOne<DeCompressDelegate>(Failed, d));

    private static void Failed(DeCompressDelegate d) => d(true, false, 1f);

    private void CheckProgress()
    {
        if (Volatile.Read(ref _completed))
        {
            // Idle before the callback runs: it may start the next unpack.
            _tick!.OnUpdate -= _check;
            _tick = null;
            var callback = _func;
            var success = _success;
            _func = null;
            callback?.Invoke(true, success, 1f);
            return;
        }
        var total = Volatile.Read(ref _totalSize);
        if (total == 0)
            return;
        var now = GameTime.Time;
        if (now - _lastNotifyTime <= NotifyInterval)
            return;
        _lastNotifyTime = now;
        var fraction = Math.Clamp((double)Volatile.Read(ref _currentSize) / total, 0d, 1d);
        _func?.Invoke(false, _success, (float)fraction);
    }

    private void Finish(bool success)
    {
        _success = success;
        Volatile.Write(ref _completed, true);
    }

    private void LzmaUnpack(string file)
    {
        var success = false;
        LzmaInputStream? stream = null;
        try
        {
            stream = new LzmaInputStream(file);
            if (!stream.Read())
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DataUnzip Read Failed:", file, ",", stream.FailureReason);
            }
            else
            {
                Volatile.Write(ref _totalSize, stream.TotalSize);
                success = stream.DecompressAll(_deCompressPath, _storeProgress);
                if (!success)
                    ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DataUnzip Decompress Failed:", file, ",", stream.FailureReason);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            success = false;
        }
        finally
        {
            // Closed before the outcome is published, so the caller may delete the archive at once.
            stream?.Dispose();
        }
        Finish(success);
    }

    private void ZipUnpack(string file)
    {
        var success = false;
        UnpackStaging? staging = null;
        byte[]? buffer = null;
        try
        {
            using var archive = ZipFile.OpenRead(file);
            var root = Path.GetFullPath(_deCompressPath);
            var plan = new List<(ZipArchiveEntry Entry, string Target)>();
            long total = 0;
            string? refusal = null;
            foreach (var entry in archive.Entries)
            {
                total += entry.Length;
                if (IsFolder(entry.FullName))
                    continue;
                if (!ContainedPath.TryJoin(root, entry.FullName, out var target, out var reason))
                {
                    refusal = "entry \"" + entry.FullName + "\" refused: " + reason;
                    break;
                }
                plan.Add((entry, target));
            }
            refusal ??= UnpackStaging.CheckFreeSpace(root, total);
            if (refusal != null)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelException, "DataUnzip Decompress Failed:", file, ",", refusal);
            }
            else
            {
                Volatile.Write(ref _totalSize, total);
                Volatile.Write(ref _currentSize, 0);
                staging = new UnpackStaging(root);
                buffer = ArrayPool<byte>.Shared.Rent(ZipCopyBufferSize);
                long current = 0;
                foreach (var (entry, target) in plan)
                    current = CopyEntry(entry, staging.Stage(target), buffer, current);
                staging.Commit();
                success = true;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            staging?.RollBack();
            success = false;
        }
        finally
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
        Finish(success);
    }

    // Copies one ZIP entry to its temporary file, never more bytes than the entry declares.
    private long CopyEntry(ZipArchiveEntry entry, string temp, byte[] buffer, long current)
    {
        using var source = entry.Open();
        using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        long copied = 0;
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            copied += read;
            if (copied > entry.Length)
                throw new InvalidDataException("Zip entry " + entry.FullName + " holds more than its " + entry.Length + " bytes");
            output.Write(buffer, 0, read);
            current += read;
            Volatile.Write(ref _currentSize, current);
        }
        if (copied != entry.Length)
            throw new InvalidDataException("Zip entry " + entry.FullName + " ends after " + copied + " of " + entry.Length + " bytes");
        return current;
    }

    private static bool IsFolder(string name) => name.Length > 0 && (name[^1] == '/' || name[^1] == '\\');
}
