using System.IO.Compression;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Assets.Script.Lua;
using Assets.Script.Utils;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Logger;

/// <summary>
/// Sends script-supplied tracking records to the tracking server, one gzip-compressed POST per record,
/// from one sender thread that tries each record up to three times. The sender starts with the first
/// record. While it cannot keep up, the queue holds at most <see cref="MaxQueuedRecords"/> records and
/// drops the oldest. The post address is the low-level setting <see cref="TrackUrlKey"/>; scripts may
/// replace it. Without an address records wait in the queue.
/// </summary>
/// <remarks>
/// A record is placed in the envelope as it is, without escaping: callers pass text that is already
/// valid inside a JSON string.
/// </remarks>
public sealed class TrackingLog
{
    /// <summary>The low-level setting that names the tracking server.</summary>
    public const string TrackUrlKey = "qk_track_url";

    /// <summary>Records the queue holds at most; a new record beyond them pushes out the oldest.</summary>
    public const int MaxQueuedRecords = 1000;

    /// <summary>Tries per record.</summary>
    public const int MaxTries = 3;

    /// <summary>Pause after each failed try.</summary>
    public const int RetryDelayMilliseconds = 200;

    public const string Project = "vek";
    public const string Versions = "wuz";

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(10_000);
    private static readonly MediaTypeHeaderValue OctetStream = new("application/octet-stream");
    private static TrackingLog? _instance;

    // Guards _logs, _thread and _dropping.
    private readonly Queue<string> _logs = new();
    private readonly AutoResetEvent _event = new(false);
    private readonly StringBuilder _sendBuilder = new(512);
    private readonly HttpClient _client = NetUtil.CreateHttpClient(RequestTimeout, RequestTimeout);
    private volatile string? _logServer;
    private volatile bool _stopped;
    private Thread? _thread;
    // True from the first dropped record until the queue was next found empty: one log line per overflow.
    private bool _dropping;

    private TrackingLog()
    {
        _logServer = RunData.GetLowLevelConfig(TrackUrlKey);
    }

    [ScriptFacing]
    public static TrackingLog Instance => _instance ??= new TrackingLog();

    /// <summary>The post address now in force; null or empty until one is set.</summary>
    public string? LogServer => _logServer;

    /// <summary>Whether the sender thread runs.</summary>
    public bool IsSending
    {
        get
        {
            lock (_logs)
                return _thread != null;
        }
    }

    /// <summary>Records waiting to be sent.</summary>
    public int QueuedCount
    {
        get
        {
            lock (_logs)
                return _logs.Count;
        }
    }

    /// <summary>Replaces the post address; a sender waiting for one goes on.</summary>
    [ScriptFacing]
    public void SetLogServer(string? logServer)
    {
        _logServer = logServer;
        _event.Set();
    }

    /// <summary>Logs the record, queues it and wakes the sender, starting it on the first record.</summary>
    [ScriptFacing]
    public void SendLog(string? log)
    {
        if (log == null)
            return;
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Send Log:" + log);
        var dropped = false;
        var start = false;
        lock (_logs)
        {
            if (_logs.Count >= MaxQueuedRecords)
            {
                _logs.Dequeue();
                dropped = !_dropping;
                _dropping = true;
            }
            _logs.Enqueue(log);
            start = _thread == null;
        }
        if (dropped)
            ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "TrackingLog queue full (" + MaxQueuedRecords + " records), dropping the oldest");
        if (start)
            Start();
        _event.Set();
    }

    /// <summary>Clears the stop mark and starts the sender unless it runs.</summary>
    public void Start()
    {
        lock (_logs)
        {
            _stopped = false;
            if (_thread != null)
                return;
            _thread = new Thread(DoSend) { IsBackground = true, Name = "TrackingLog" };
            _thread.Start();
        }
    }

    /// <summary>Stops the sender after its current record and waits for it to end; queued records stay.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_logs)
        {
            _stopped = true;
            thread = _thread;
        }
        _event.Set();
        thread?.Join();
        lock (_logs)
        {
            if (_thread == thread)
                _thread = null;
        }
    }

    /// <summary>Removes and returns the oldest record, or null.</summary>
    public string? GetQueueLog()
    {
        lock (_logs)
        {
            if (_logs.Count > 0)
                return _logs.Dequeue();
            _dropping = false;
            return null;
        }
    }

    /// <summary>One post of one record; true when the server answered 200.</summary>
    public bool HttpSend(string log)
    {
        var envelope = CreateSendData(log);
        ConsoleLogger.Log(LogLevelDefine.LogLevelInfo, "Send:" + envelope);
        var address = _logServer;
        try
        {
            var body = Compress(envelope);
            using var request = new HttpRequestMessage(HttpMethod.Post, address);
            if (address != null && address.StartsWith("https", StringComparison.OrdinalIgnoreCase))
            {
                request.Version = HttpVersion.Version10;
                request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            }
            request.Headers.ConnectionClose = true;
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = OctetStream;
            using var response = _client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }

    /// <summary>The envelope {"headers":{"project":"vek","versions":"wuz"},"body":"RECORD"}, the record inserted as it is.</summary>
    public string CreateSendData(string log)
    {
        lock (_sendBuilder)
        {
            _sendBuilder.Clear();
            _sendBuilder.Append("{\"headers\":{\"project\":\"").Append(Project)
                .Append("\",\"versions\":\"").Append(Versions)
                .Append("\"},\"body\":\"").Append(log).Append("\"}");
            return _sendBuilder.ToString();
        }
    }

    /// <summary>The UTF-8 text as one gzip stream.</summary>
    public static byte[] Compress(string data)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(data));
        return buffer.ToArray();
    }

    /// <summary>Stops the sender and forgets the single instance (tests).</summary>
    internal static void ResetForTests()
    {
        _instance?.Stop();
        _instance = null;
    }

    private void DoSend()
    {
        while (!_stopped)
        {
            // Without an address the records wait in the bounded queue until scripts set one.
            if (string.IsNullOrEmpty(_logServer))
            {
                _event.WaitOne();
                continue;
            }
            var log = GetQueueLog();
            if (log == null)
            {
                _event.WaitOne();
                continue;
            }
            for (var attempt = 1; attempt <= MaxTries && !HttpSend(log); attempt++)
                Thread.Sleep(RetryDelayMilliseconds);
        }
    }
}
