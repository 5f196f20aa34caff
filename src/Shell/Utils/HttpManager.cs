using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Assets.Script.Mono;
using Platform.Engine;
using Platform.Lua;

namespace Assets.Script.Utils;

/// <summary>
/// Plain GET and POST requests with JSON bodies for the scripts, run one after the other on one worker
/// thread; each answer reaches its Lua function as <c>f(status, data)</c> through the main thread's invoke
/// queue: true and the body for a 200 answer, false and nil for anything else. Created on first use.
/// </summary>
[ScriptFacing]
public sealed class HttpManager
{
    /// <summary>Longest response body read; a longer one fails the request.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(10_000);
    private static readonly MediaTypeHeaderValue JsonType = new("application/json");
    private static HttpManager? _instance;

    // Guards _reqData and _thread: taking the last request and clearing _thread happen under it, so a
    // request queued at that moment always finds a running worker or starts a new one.
    private readonly object _lock = new();
    private readonly Queue<HttpReqData> _reqData = new();
    private HttpClient _client = NetUtil.CreateHttpClient(RequestTimeout, RequestTimeout);
    private Thread? _thread;

    private HttpManager()
    {
    }

    public static HttpManager Instance => _instance ??= new HttpManager();

    /// <summary>Queues a POST of <paramref name="data"/> (UTF-8 JSON text) to <paramref name="url"/>.</summary>
    public void HttpPost(string url, string? data, LuaFunction? cb) =>
        Queue(new HttpReqData { IsPost = true, Url = url ?? string.Empty, Data = data ?? string.Empty, F = cb });

    /// <summary>Queues a GET of <paramref name="url"/>.</summary>
    public void HttpGet(string url, LuaFunction? cb) =>
        Queue(new HttpReqData { Url = url ?? string.Empty, F = cb });

    /// <summary>The client requests go through; tests give one that trusts their own certificate authority.</summary>
    internal HttpClient Client
    {
        get => Volatile.Read(ref _client);
        set => Volatile.Write(ref _client, value);
    }

    /// <summary>Whether a worker is running (tests).</summary>
    internal bool IsWorking
    {
        get
        {
            lock (_lock)
                return _thread != null;
        }
    }

    private void Queue(HttpReqData request)
    {
        if (request.F != null)
            request.Host = UnionMonoMgr.Instance;
        lock (_lock)
        {
            _reqData.Enqueue(request);
            if (_thread != null)
                return;
            _thread = new Thread(Work) { IsBackground = true, Name = "HttpManager" };
            _thread.Start();
        }
    }

    private void Work()
    {
        while (true)
        {
            HttpReqData request;
            lock (_lock)
            {
                if (_reqData.Count == 0)
                {
                    _thread = null;
                    return;
                }
                request = _reqData.Dequeue();
            }
            var body = Run(request);
            Reply(request, body != null, body);
        }
    }

    // The body of a 200 answer, or null for any other outcome.
    private string? Run(HttpReqData request)
    {
        try
        {
            using var message = new HttpRequestMessage(request.IsPost ? HttpMethod.Post : HttpMethod.Get, request.Url);
            message.Headers.ConnectionClose = true;
            message.Content = new ByteArrayContent(request.IsPost ? Encoding.UTF8.GetBytes(request.Data ?? string.Empty) : []);
            message.Content.Headers.ContentType = JsonType;
            using var response = Client.Send(message, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            if (response.StatusCode != HttpStatusCode.OK)
                return null;
            return ReadText(response);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    private static string ReadText(HttpResponseMessage response)
    {
        var content = response.Content;
        if (content.Headers.ContentLength > MaxResponseBytes)
            throw new InvalidDataException("the response announces more than " + MaxResponseBytes + " bytes");
        using var stream = content.ReadAsStream();
        using var buffer = new MemoryStream();
        var block = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(block, 0, block.Length)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
                throw new InvalidDataException("the response is longer than " + MaxResponseBytes + " bytes");
            buffer.Write(block, 0, read);
        }
        return EncodingOf(content).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // UTF-8 unless the answer names another character set the platform knows.
    private static Encoding EncodingOf(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset))
            return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static void Reply(HttpReqData request, bool status, string? data)
    {
        if (request.F == null || request.Host == null)
            return;
        request.Host.AddInvoke(new LuaInvoker(status, data, request.F));
        // Runs after the call, also when the function raised an error: the reference goes back to Lua.
        request.Host.AddInvoke(new InvokeOne<LuaFunction>(static function => function.Dispose(), request.F));
    }
}
