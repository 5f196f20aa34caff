/*
 * Runs one Lua script through the real loader and manager, then reads the globals it left behind
 * to check each service. The constructor starts a local HTTP server, and the test writes the
 * script to disk, maps its folder, fills the configuration and starts the manager, in that order.
 * Downloads, saves and screenshots finish later, so frames are run until their results appear. The
 * server counts requests on a background task, which lets the test prove that a repeated download
 * comes from the cache.
 */
using System.Net;
using System.Text;
using Assets.KvAsset.Runtime;
using Assets.Script.AssetLoader;
using Assets.Script.Lua;
using Assets.Script.Mono;
using Assets.Script.Start;
using Platform.Engine;
using Shell.Tests.Patch;

namespace Shell.Tests.Lua;

/// <summary>
/// One Lua script, run by the real host on a test device, that uses every group of script services:
/// arrays, logging and print, digests and the cipher, preferences, paths, the download cache against a
/// local HTTP server, SDK events and the screenshot request.
/// </summary>
[Collection("Engine")]
public sealed class ScriptServicesTests : IDisposable
{
    /// <summary>
    /// Each result goes into a global because the test can read only those afterwards. The global
    /// "base" is not set here; the test puts it in front of this text when it writes the file.
    /// </summary>
    private const string Script = """
        function GameStart()
          local config = StartupConfig.Instance
          ports = config:ConfigItemAsIntArray("ports")
          cdns = config:ConfigItemAsStringArray("cdn")
          absent = config:ConfigItemAsIntArray("absent")
          print("hello from lua", 42, nil, true)
          ConsoleLogger.Log(1, "logged by lua")
          md5 = Md5Util.GetMd5("abc")
          roundTrip = Rc4.Decrypt_utf8("Key", Rc4.Encrypt_utf8("Key", "Plaintext"))
          LuaUseKit.SetString("script_key", "script value")
          pref = LuaUseKit.GetString("script_key", "none")
          download = ZBundlePath.DownloadFolderPath
          width = LuaUseKit.StringSize("ab" .. "\228\184\173")
          SdkEventDispatcher.RegisterFunction(10001, function(t, b, e) sdk = t .. "|" .. b .. "|" .. e end)
          LuaUseKit.SaveFile("saved.bin", "\1\2payload", "0123456789abcdef0123456789abcdef")
          LuaUseKit.GetFile("notes.txt", base, ".txt", function(text) fetched = text end, true, "")
          LuaUseKit.ScreenShot("shot.jpg", function(path) shot = tostring(path) end)
        end
        function fetchAgain()
          LuaUseKit.GetFile("notes.txt", base, ".txt", function(text) cached = text end, true, "")
        end
        """;

    private readonly TestDevice _device = new();
    private readonly string _scripts = Directory.CreateTempSubdirectory("lua-services-").FullName;
    private readonly HttpListener _server = new();
    /// <summary>
    /// Written by the server task and read by the test thread, hence the Interlocked and Volatile
    /// access.
    /// </summary>
    private int _requests;

    /// <summary>
    /// The server must be listening before ServeAsync starts, since its loop ends at once when
    /// IsListening is false.
    /// </summary>
    public ScriptServicesTests()
    {
        var port = FreePort();
        _server.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _server.Start();
        _ = Task.Run(ServeAsync);
        BaseAddress = "http://127.0.0.1:" + port + "/files";
        LuaLoader.Destroy();
    }

    private string BaseAddress { get; }

    [Fact]
    public void A_script_reaches_every_service_group_and_sees_their_results()
    {
        var file = Path.Combine(_scripts, "Lua", LuaPathFile.DefaultFolder, "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The server address is known only at run time, so it is prepended as a Lua assignment
        // that runs before GameStart is called.
        File.WriteAllText(file, "base = \"" + BaseAddress + "\"\n" + Script);
        Assert.True(LuaLoader.Instance.LoadPathFile(_scripts, null));
        // Repeated keys form lists in the order given. "x" is deliberately not a number, and
        // "absent" has no entry.
        StartupConfig.Instance.SetItemsForTests("ports=80\nports=x\nports=443\ncdn=http://a\ncdn=http://b\n");

        Assert.True(LuaManager.Instance.Start(), _device.Log.Text);
        var state = LuaManager.Instance.GetLuaState()!;
        using var globals = state.Globals;
        // The script passes the screenshot path through tostring, so even a nil path sets "shot"
        // to the text "nil". Without that, this wait could not tell a finished callback from a
        // pending one.
        _device.RunUntil(() => globals.GetString("fetched") != null && globals.GetString("shot") != null
            && File.Exists(Path.Combine(ZBundlePath.DownloadFolderPath, "saved.bin")));

        // The unreadable "x" becomes 0 and keeps its place, so 443 stays third and the length is
        // 3.
        using (var ports = globals.GetTable("ports")!)
            Assert.Equal((3, 80.0, 0.0, 443.0), (ports.Length, ports.GetNumber(1), ports.GetNumber(2), ports.GetNumber(3)));
        using (var cdns = globals.GetTable("cdns")!)
            Assert.Equal(("http://a", "http://b"), (cdns.GetString(1), cdns.GetString(2)));
        // A key without entries gives nil rather than an empty table, so scripts must test for it
        // before indexing.
        Assert.Equal(Platform.Lua.LuaType.Nil, globals.TypeOf("absent"));
        // The arguments of print are joined by tabs, with nil and true written as words, and
        // logged as one line that starts with "I ".
        Assert.Single(_device.Log.LinesWith("] hello from lua\t42\tnil\ttrue"), line => line.StartsWith("I ", StringComparison.Ordinal));
        Assert.Single(_device.Log.LinesWith("] logged by lua"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", globals.GetString("md5"));
        Assert.Equal("Plaintext", globals.GetString("roundTrip"));
        Assert.Equal("script value", globals.GetString("pref"));
        Assert.Equal("script value", StoredPreferences.GetString("script_key"));
        Assert.Equal(ZBundlePath.DownloadFolderPath, globals.GetString("download"));
        // The text is "ab" plus one character of three UTF-8 bytes; its size is 2, neither the 5
        // bytes nor the 3 characters.
        Assert.Equal(2, globals.GetNumber("width"));

        // The download reached the script and was kept masked, as was the saved file with its tag.
        Assert.Equal("notes from the server", globals.GetString("fetched"));
        Assert.Equal("nil", globals.GetString("shot"));
        // The callback may deliver the text before the file is on disk. The cache check below
        // needs the stored file, so it is awaited separately.
        _device.RunUntil(() => File.Exists(Path.Combine(ZBundlePath.DownloadFolderPath, "notes.txt")));
        var saved = File.ReadAllBytes(Path.Combine(ZBundlePath.DownloadFolderPath, "saved.bin"));
        // The 9 payload bytes go through EncryptFile, and the 32 tag characters follow unmasked.
        Assert.Equal(LuaUseKit.EncryptFile("\u0001\u0002payload"u8.ToArray(), 0).Concat("0123456789abcdef0123456789abcdef"u8.ToArray()), saved);

        // A second request is served from the cache without asking the server again.
        state.Call("fetchAgain");
        // No frame runs between the call and this read, so a cached file must reach its callback
        // before GetFile returns.
        Assert.Equal("notes from the server", globals.GetString("cached"));
        Assert.Equal(1, Volatile.Read(ref _requests));

        SdkEventDispatcher.OnSdkEvent("{\"SdkType\":10001,\"BaseData\":\"b\",\"ExtraData\":\"e\"}");
        Assert.Equal("10001|b|e", globals.GetString("sdk"));
    }

    /// <summary>
    /// Stopping the server makes the pending GetContextAsync throw, which ends ServeAsync. The
    /// script folder lies outside the device and is deleted separately.
    /// </summary>
    public void Dispose()
    {
        SdkEventDispatcher.ResetForTests();
        LuaManager.Instance.Dispose();
        LuaLoader.Destroy();
        _server.Stop();
        _server.Close();
        _device.Dispose();
        Directory.Delete(_scripts, recursive: true);
    }

    /// <summary>
    /// Answers one request at a time until the listener stops. The exceptions caught are those a
    /// stopped or closed listener raises while a request is awaited, so they count as a normal end.
    /// </summary>
    private async Task ServeAsync()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the path is checked, so a request for a wrong address would also show
            // up in the total.
            Interlocked.Increment(ref _requests);
            // GetFile adds a slash and the suffix: "/files" with "notes.txt" and ".txt" becomes
            // "/files/notes.txt.txt". Any other path gets a 404 with an empty body.
            var found = context.Request.Url!.AbsolutePath == "/files/notes.txt.txt";
            var body = found ? Encoding.UTF8.GetBytes("notes from the server") : [];
            context.Response.StatusCode = found ? 200 : 404;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe must be stopped before
    /// returning, or the HTTP server could not bind the same port.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
