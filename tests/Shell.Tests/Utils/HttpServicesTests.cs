/*
 * Drives the HTTP request and upload services from Lua against a local echo server.
 * InitializeAsync starts the server, then a Lua host whose script appends each callback's result
 * to the global table answers. Tests call the script's functions through Run and RunUpload, and
 * Answers then runs frames until enough results have arrived, so a test must start its requests
 * before it waits. The server's side is read from _echo.Received; SplitBody and Bunzip take an
 * upload's multipart body apart for comparison with the file that was sent.
 */
using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.Lua;
using Assets.Script.Utils;
using Platform.Engine;
using LocalServers;
using Shell.Testing;
using Shell.Tests.Lua;
using Shell.Tests.Patch;

namespace Shell.Tests.Utils;

/// <summary>
/// The tests use process-wide singletons such as LuaManager.Instance and HttpManager.Instance.
/// xUnit does not run classes of one collection in parallel, which keeps the other engine tests
/// from changing them midway.
/// </summary>
[Collection("Engine")]
public sealed class HttpServicesTests : IAsyncLifetime
{
    // Every answer lands in one list, in arrival order, as "status:data" or "url|file|success".
    private const string Script = """
        function GameStart() end
        answers = {}
        local function keep(text) answers[#answers + 1] = text end
        function get(url) HttpManager.Instance:HttpGet(url, function(ok, data) keep(tostring(ok) .. ":" .. tostring(data)) end) end
        function post(url, body) HttpManager.Instance:HttpPost(url, body, function(ok, data) keep(tostring(ok) .. ":" .. tostring(data)) end) end
        function upload(url, file, form)
            HttpUploader.Instance:Upload(url, file, form, function(u, f, ok) keep(u .. "|" .. f .. "|" .. tostring(ok)) end)
        end
        """;

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the Lua host, the recorded
    /// requests and the folder start fresh. Received.Single() relies on that.
    /// </summary>
    private readonly LuaHostFixture _host = new();
    private readonly HttpEchoModule _echo = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("upload-").FullName;
    private LocalServerHost _server = null!;

    /// <summary>
    /// The script has to be written and mapped before Start. The assertion stops a test here if the
    /// Lua side did not come up, instead of letting it time out waiting for answers.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = new LocalServerHost(0, [_echo]);
        await _server.StartAsync();
        _host.Script("main.lua", Script);
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
    }

    /// <summary>
    /// The Lua host goes before the server it talks to, and the folder goes last, with whatever the
    /// test and Bunzip left in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// All four calls are made before any frame runs, so the order of the answers shows the order
    /// of the queue. The "ü" takes two bytes in UTF-8, which would expose a body measured in
    /// characters.
    /// </summary>
    [Fact]
    public void Requests_of_one_frame_run_in_call_order_and_answer_on_the_main_thread()
    {
        Run("post", _server.BaseUrl + "/echo", """{"a":1}""");
        Run("post", _server.BaseUrl + "/echo", """{"b":"ü"}""");
        Run("get", _server.BaseUrl + "/missing");
        Run("get", _server.BaseUrl + "/echo?text=hello");

        var answers = Answers(4);
        Assert.Equal(["true:{\"a\":1}", "true:{\"b\":\"ü\"}", "false:nil", "true:hello"], answers);
        var echoed = _echo.Received;
        // The request for /missing gets an answer but is not recorded by the echo module, hence
        // three methods for four answers.
        Assert.Equal(["POST", "POST", "GET"], echoed.Select(r => r.Method));
        Assert.All(echoed, r => Assert.Equal(("application/json", "close"), (r.ContentType, r.Connection)));
        Assert.Equal("""{"b":"ü"}""", Encoding.UTF8.GetString(echoed[1].Body));
    }

    [Theory]
    [InlineData("localhost", "localhost", "true:secure")]
    // An IP host does not excuse a certificate issued for another name.
    [InlineData("gateway.test", "127.0.0.1", "false:nil")]
    public async Task Certificates_keep_the_standard_validation(string certificateName, string host, string answer)
    {
        using var authority = new TestCertificateAuthority("Test Root");
        using var certificate = authority.IssueServerCertificate(certificateName);
        await using var secure = new LocalServerHost(0, [new HttpEchoModule()], certificate);
        await secure.StartAsync();
        // The client belongs to the shared HttpManager, so it is put back in the finally block;
        // otherwise later tests would keep using this test's root and timeouts.
        var previous = HttpManager.Instance.Client;
        HttpManager.Instance.Client = NetUtil.CreateHttpClient(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), authority.Root);
        try
        {
            Run("get", "https://" + host + ":" + secure.Port + "/echo?text=secure");

            Assert.Equal([answer], Answers(1));
        }
        finally
        {
            HttpManager.Instance.Client = previous;
        }
    }

    [Fact]
    public void An_upload_sends_the_compressed_file_with_its_form_and_keeps_the_files_beside_it()
    {
        var file = Path.Combine(_folder, "shot.png");
        File.WriteAllText(file, string.Concat(Enumerable.Repeat("screen pixels ", 500)));
        // The compressed copy was once written over the file named like the upload without its extension.
        var neighbour = Path.Combine(_folder, "shot");
        File.WriteAllText(neighbour, "keep me");
        // Counted before the upload and compared after it, so the test proves that no compressed
        // copy stays behind even if the temp folder already held some.
        var tempCopies = Directory.GetFiles(Path.GetTempPath(), "shot.*.bz2").Length;

        RunUpload(file, "{ uid = '42' }");

        Assert.Equal([_server.BaseUrl + "/upload|" + file + "|true"], Answers(1));
        var body = _echo.Received.Single().Body;
        var request = _echo.Received.Single();
        // Cuts the fixed prefix off the content type. What remains is the bare boundary, expected
        // to be 27 dashes followed by digits.
        var boundary = request.ContentType!["multipart/form-data; boundary=".Length..];
        Assert.Matches("^-{27}[0-9]+$", boundary);
        var (formPart, filePart) = SplitBody(body, boundary);
        Assert.Equal("Content-Disposition: form-data; name=\"uid\"\r\n\r\n42", formPart);
        // The file part has no space after "form-data;", while the form part above has one. Both
        // are compared to the letter, so a change in either spacing fails here.
        var header = "Content-Disposition: form-data;name=\"upload_file_screen_shot\"\r\nContent-Type: application/octet-stream\r\n\r\n";
        Assert.Equal(header, Encoding.ASCII.GetString(filePart, 0, header.Length));
        Assert.Equal(File.ReadAllText(file), Bunzip(filePart[header.Length..]));
        // The declared length must count the boundaries and part headers too, not just the
        // compressed file.
        Assert.Equal(body.Length, request.ContentLength);
        Assert.Equal("keep me", File.ReadAllText(neighbour));
        Assert.Equal(tempCopies, Directory.GetFiles(Path.GetTempPath(), "shot.*.bz2").Length);
    }

    [Fact]
    public void The_kits_upload_sends_files_of_the_device_folder_and_refuses_any_other()
    {
        var dataPath = AppFacts.PersistentDataPath;
        // Moves the device folder below the test's own folder, so that foreign.png lies outside
        // it. The setting is process-wide and is restored in the finally block.
        AppFacts.Configure(Path.Combine(_folder, "data"), AppFacts.PackagePath);
        try
        {
            TestDevice.Write(Path.Combine(ZBundlePath.DeviceFilePath, "shots", "a.png"), "pixels");
            var foreign = Path.Combine(_folder, "foreign.png");
            TestDevice.Write(foreign, "not the game's");
            var url = _server.BaseUrl + HttpEchoModule.UploadPath;

            // With $$ a value is inserted by double braces, so the single braces stay Lua tables.
            // The second upload names its file relative to the device folder, and its callback
            // gets that same relative name back.
            _host.State.DoString($$"""
                local function keep(u, f, ok) answers[#answers + 1] = f .. "|" .. tostring(ok) end
                LuaUseKit.UploadFile("{{url}}", "{{foreign}}", {}, keep)
                LuaUseKit.UploadFile("{{url}}", "shots/a.png", { uid = "7" }, keep)
                """);

            Assert.Equal([foreign + "|false", "shots/a.png|true"], Answers(2));
            // Single also proves that the refused file never reached the server.
            var request = _echo.Received.Single();
            var filePart = SplitBody(request.Body, request.ContentType!["multipart/form-data; boundary=".Length..]).File;
            // The packed bytes start after the blank line that ends the part's headers; the 4
            // skips the "\r\n\r\n" itself.
            Assert.Equal("pixels", Bunzip(filePart[(filePart.AsSpan().IndexOf("\r\n\r\n"u8) + 4)..]));
        }
        finally
        {
            AppFacts.Configure(dataPath, AppFacts.PackagePath);
        }
    }

    [Fact]
    public void The_uploader_stays_busy_until_its_result_was_reported()
    {
        var file = Path.Combine(_folder, "first.jpg");
        File.WriteAllText(file, "first");
        var second = Path.Combine(_folder, "second.jpg");
        File.WriteAllText(second, "second");

        RunUpload(file, "{}");
        FrameRun.WaitFor(() => HttpUploader.Instance.WorkerDone, "the upload worker");
        // The worker has ended but no frame has reported its result yet.
        RunUpload(second, "{}");

        // The second upload is refused at once, so its false comes before the first one's true.
        // The first result is still delivered, and reporting it frees the uploader.
        Assert.Equal([_server.BaseUrl + "/upload|" + second + "|false", _server.BaseUrl + "/upload|" + file + "|true"], Answers(2));
        Assert.Single(_echo.Received);
        Assert.False(HttpUploader.Instance.IsUploading);
    }

    /// <summary>
    /// Without form values the body opens directly with the file part. SplitBody needs a form part,
    /// so the start and end of the body are checked here instead.
    /// </summary>
    [Fact]
    public void An_empty_form_sends_only_the_file_and_failures_report_false()
    {
        var file = Path.Combine(_folder, "noextension");
        File.WriteAllText(file, "bytes");

        RunUpload(file, "{}");
        Assert.Single(Answers(1));
        var request = _echo.Received.Single();
        var boundary = request.ContentType!["multipart/form-data; boundary=".Length..];
        var text = Encoding.Latin1.GetString(request.Body);
        Assert.StartsWith("\r\n--" + boundary + "\r\nContent-Disposition: form-data;name=\"upload_file_screen_shot\"", text);
        Assert.EndsWith("\r\n--" + boundary + "--\r\n", text);

        // Set after the first upload has succeeded, so the fault hits the next one, whose status
        // 500 must reach Lua as false.
        _server.Faults.For(HttpEchoModule.UploadPath).FirstRequests(1, Fault.Status500);
        RunUpload(file, "{}");
        // Has to wait for the running upload. Started earlier, it would be refused as busy, and
        // its false would say nothing about the absent file.
        RunUploadAfterResult(Path.Combine(_folder, "absent.png"));
        Assert.Equal([
            _server.BaseUrl + "/upload|" + file + "|true",
            _server.BaseUrl + "/upload|" + file + "|false",
            _server.BaseUrl + "/upload|" + Path.Combine(_folder, "absent.png") + "|false",
        ], Answers(3));
    }

    private void RunUploadAfterResult(string file)
    {
        FrameRun.Until(_host.Session, () => !HttpUploader.Instance.IsUploading, "the running upload's result");
        RunUpload(file, "{}");
    }

    /// <summary>
    /// The form is passed as Lua source, for example "{ uid = '42' }". The file path is pasted
    /// between single quotes unescaped, so it must not contain a quote.
    /// </summary>
    private void RunUpload(string file, string form) =>
        _host.State.DoString("upload('" + _server.BaseUrl + "/upload', '" + file + "', " + form + ")");

    private void Run(string function, params string[] arguments) =>
        _host.State.DoString(function + "(" + string.Join(", ", arguments.Select(a => "'" + a.Replace("'", "\\'") + "'")) + ")");

    // Frames until the list holds count answers, then its texts.
    private string[] Answers(int count)
    {
        // The table is fetched once and its length read again after each frame. The result holds
        // everything that arrived, even beyond count, so comparing it whole also catches surplus
        // answers.
        using var globals = _host.State.Globals;
        using var answers = globals.GetTable("answers")!;
        FrameRun.Until(_host.Session, () => answers.Length >= count, count + " answers");
        return Enumerable.Range(1, answers.Length).Select(i => answers.GetString(i)!).ToArray();
    }

    // The one form part's text and the file part's bytes of a body with one form value.
    private static (string Form, byte[] File) SplitBody(byte[] body, string boundary)
    {
        // Each boundary line begins with its own line break, the first included, so the body
        // starts with "\r\n--". After both ends are cut off, the next opening boundary separates
        // the form part from the file part; without one the slice throws.
        var open = Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n");
        var end = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");
        Assert.True(body.AsSpan().StartsWith(open));
        Assert.True(body.AsSpan().EndsWith(end));
        var rest = body.AsSpan(open.Length, body.Length - open.Length - end.Length);
        var second = rest.IndexOf(open);
        return (Encoding.UTF8.GetString(rest[..second]), rest[(second + open.Length)..].ToArray());
    }

    /// <summary>
    /// Unpacks with the external bzip2 program, which must be on the path, so the uploader's
    /// compression is checked by an independent decoder.
    /// </summary>
    private string Bunzip(byte[] packed)
    {
        var path = Path.Combine(_folder, "received.bz2");
        File.WriteAllBytes(path, packed);
        var (exitCode, output) = ChildProcess.Run("bzip2", ["-dc", path], TimeSpan.FromSeconds(30));
        Assert.Equal(0, exitCode);
        return output;
    }
}
