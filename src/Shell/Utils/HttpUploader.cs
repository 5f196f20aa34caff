using System.Net.Http;
using Assets.Script.Logger;
using Assets.Script.Mono;
using Platform.Compression;
using Platform.Engine;
using Platform.IO;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Uploads one file at a time (a screenshot, in the scripts' use) as a multipart form with the string
/// pairs of a Lua table as form values, compressed with bzip2 first; <c>cb(url, fileName, success)</c>
/// runs on the main thread when it ends. The uploader stays busy until that result has been reported,
/// so a second upload asked for meanwhile fails at once through its own callback.
/// </summary>
/// <remarks>
/// The compressed copy is written to a new file of its own in the system's temporary folder, never over
/// a file beside the upload, and deleted afterwards.
/// </remarks>
[ScriptFacing]
public sealed partial class HttpUploader
{
    /// <summary>The form field that carries the file.</summary>
    public const string FileFieldName = "upload_file_screen_shot";

    // No blank after "form-data;", unlike the form values' part header.
    private static readonly string _headerFormat =
        "Content-Disposition: form-data;name=\"{0}\"\r\nContent-Type: application/octet-stream\r\n\r\n";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(10_000);
    private static HttpUploader? _instance;

    private readonly HttpClient _client = NetUtil.CreateHttpClient(RequestTimeout, RequestTimeout);
    private readonly OnUpdateDelegate _check;
    // The main-thread host the per-frame check is subscribed to while an upload runs.
    private UnionMonoMgr? _subscribedTo;
    private LuaFunction? _cb;
    // Main thread: from Upload until the result was reported.
    private bool _isUploading;
    // Written by the worker: the outcome first, then the end mark, so the main thread never reads a stale outcome.
    private volatile bool _isSuccess;
    private volatile bool _workerDone;
    private string _url = string.Empty;
    private string _fileName = string.Empty;

    private HttpUploader()
    {
        _check = CheckUpload;
    }

    public static HttpUploader Instance => _instance ??= new HttpUploader();

    /// <summary>True from <see cref="Upload"/> until its callback has run.</summary>
    public bool IsUploading => _isUploading;

    /// <summary>
    /// Uploads <paramref name="fileName"/> to <paramref name="url"/> with the string pairs of
    /// <paramref name="lt"/> as form values. While an upload runs, <paramref name="cb"/> is called at once
    /// with false and the running upload goes on undisturbed.
    /// </summary>
    public void Upload(string url, string fileName, LuaTable? lt, LuaFunction? cb) => Upload(url, fileName, fileName, lt, cb);

    /// <summary>As <see cref="Upload(string, string, LuaTable?, LuaFunction?)"/> for the file at <paramref name="filePath"/>, reported to the callback as <paramref name="fileName"/>.</summary>
    internal void Upload(string url, string filePath, string fileName, LuaTable? lt, LuaFunction? cb)
    {
        url ??= string.Empty;
        fileName ??= string.Empty;
        filePath ??= string.Empty;
        if (_isUploading)
        {
            try
            {
                CallBack(cb, url, fileName, false);
            }
            finally
            {
                cb?.Dispose();
            }
            return;
        }
        var values = ReadFormValues(lt);
        lt?.Dispose();
        _isUploading = true;
        _workerDone = false;
        _isSuccess = false;
        _url = url;
        _fileName = fileName;
        _cb = cb;
        var upload = new UploadObject(filePath, url, values);
        var worker = new Thread(() => HttpUploadFile(upload)) { IsBackground = true, Name = "HttpUploader" };
        worker.Start();
        _subscribedTo = UnionMonoMgr.Instance;
        _subscribedTo.OnUpdate += _check;
    }

    /// <summary>Whether the worker has ended and published its outcome (tests).</summary>
    internal bool WorkerDone => _workerDone;

    /// <summary>Forgets the single instance (tests).</summary>
    internal static void ResetForTests()
    {
        if (_instance?._subscribedTo is { } host)
            host.OnUpdate -= _instance._check;
        _instance = null;
    }

    private void CheckUpload()
    {
        if (!_workerDone)
            return;
        if (_subscribedTo != null)
            _subscribedTo.OnUpdate -= _check;
        _subscribedTo = null;
        var cb = _cb;
        _cb = null;
        try
        {
            CallBack(cb, _url, _fileName, _isSuccess);
        }
        finally
        {
            cb?.Dispose();
            _isUploading = false;
        }
    }

    private void HttpUploadFile(UploadObject upload)
    {
        var success = false;
        string? compressed = null;
        try
        {
            compressed = Compress(upload.FileName);
            if (compressed != null)
                upload.FileName = compressed;
            if (!File.Exists(upload.FileName))
                return;
            var param = new MultiPartParam(FileFieldName, DateTime.Now);
            using var request = new HttpRequestMessage(HttpMethod.Post, upload.Url)
            {
                Content = new MultipartUploadContent(param, upload._uploadValue, upload.FileName),
            };
            request.Headers.ConnectionClose = true;
            using var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            success = true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        finally
        {
            if (compressed != null)
                AtomicFile.DeleteQuietly(compressed);
            _isSuccess = success;
            _workerDone = true;
        }
    }

    // The bzip2 copy in a new temporary file, or null when compressing failed (the file is then sent as it is).
    private static string? Compress(string fileName)
    {
        string? target = null;
        try
        {
            if (!File.Exists(fileName))
                return null;
            target = Path.Combine(Path.GetTempPath(), Path.GetFileNameWithoutExtension(fileName) + "." + Guid.NewGuid().ToString("N") + ".bz2");
            using (var source = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var destination = new FileStream(target, FileMode.CreateNew, FileAccess.Write))
                Bzip2Encoder.Compress(source, destination);
            return target;
        }
        catch (Exception e)
        {
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Upload compress failed, sending the file as it is:", e.Message);
            if (target != null)
                AtomicFile.DeleteQuietly(target);
            return null;
        }
    }

    // String pairs only; a key that would break out of its part header is refused and logged.
    private static List<KeyValuePair<string, string>> ReadFormValues(LuaTable? table)
    {
        if (table is not { IsAlive: true })
            return [];
        var values = table.ReadTextPairs();
        values.RemoveAll(pair =>
        {
            if (pair.Key.AsSpan().IndexOfAny("\"\r\n") < 0)
                return false;
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Upload form key refused:", pair.Key);
            return true;
        });
        return values;
    }

    /// <summary>Calls <c>cb(url, fileName, success)</c> when the function's state is still open; a Lua error throws <see cref="LuaException"/>.</summary>
    internal static void CallBack(LuaFunction? cb, string url, string fileName, bool success)
    {
        if (cb is not { IsAlive: true })
            return;
        var state = cb.State;
        var callBase = state.BeginPCall(cb);
        try
        {
            state.PushString(url);
            state.PushString(fileName);
            state.PushBoolean(success);
            state.PCall(callBase, 3, 0);
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }
}
