using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Assets.Script.Lua;
using Assets.Script.Network;
using LocalServers;
using LocalServers.Game;
using Shell.Tests.Lua;

namespace Shell.Tests.Network;

/// <summary>
/// A running Lua host (for the shared message buffers), a local game server on free ports, and helpers
/// that write frames into the shared buffer, send them, and fetch what arrives, as a script would.
/// Disposing closes every connection, the server and the host.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly LuaHostFixture _host;

    /// <param name="contentScripts">Scripts of the demo's content/lua folder to serve beside main (paths below it).</param>
    public NetRig(string mainScript = "function GameStart() end", params string[] contentScripts)
    {
        SocketManager.Dispose();
        _host = new LuaHostFixture();
        _host.Script("main.lua", mainScript);
        foreach (var path in contentScripts)
            _host.Script(path, File.ReadAllText(Path.Combine(Start.BootRig.RepositoryRoot(), "content", "lua", path)));
        _host.MapScripts();
        Assert.True(LuaManager.Instance.Start());
        Game = new GameServerModule();
        Dns = new HttpDnsModule();
        Server = new LocalServerHost(0, [Game, Dns]);
        Server.StartAsync().GetAwaiter().GetResult();
    }

    public LuaHostFixture Host => _host;

    public GameServerModule Game { get; }

    /// <summary>The HTTP-DNS service, on the same web server as the WebSocket side.</summary>
    public HttpDnsModule Dns { get; }

    public LocalServerHost Server { get; }

    public SocketManager Sockets => SocketManager.Instance;

    /// <summary>The game server's address for "tcp" or "ws".</summary>
    public string AddressOf(string kind) => kind == "ws" ? Game.WebSocketAddress : Game.TcpAddress;

    /// <summary>The shared buffer the messages use.</summary>
    public Span<byte> Shared => _host.State.MessageBuffer(Assets.Script.Data.GameSetting.MessageVersion).Span;

    /// <summary>Builds a frame in the shared buffer and sends it on <paramref name="connectionId"/>.</summary>
    public bool Send(int connectionId, int messageId, ReadOnlySpan<byte> body)
    {
        var length = GameProtocol.HeaderSize + body.Length;
        GameProtocol.WriteHeader(Shared, length, messageId, 0);
        body.CopyTo(Shared[GameProtocol.HeaderSize..]);
        return Sockets.SendMessage(connectionId, length);
    }

    public bool SendJson(int connectionId, int messageId, object body) =>
        Send(connectionId, messageId, JsonSerializer.SerializeToUtf8Bytes(body));

    public bool Login(int connectionId, string name = "Tester") =>
        SendJson(connectionId, GameProtocol.Login, new { protocol = GameProtocol.Version, name });

    /// <summary>Fetches until <paramref name="done"/> holds for what arrived so far; fails after <see cref="Patience"/>.</summary>
    public List<Fetched> FetchUntil(Func<List<Fetched>, bool> done, List<Fetched>? into = null, TimeSpan? patience = null)
    {
        var fetched = into ?? new List<Fetched>();
        var clock = Stopwatch.StartNew();
        while (!done(fetched))
        {
            if (clock.Elapsed > (patience ?? Patience))
                throw new TimeoutException("still waiting after " + clock.Elapsed + "; fetched: " + string.Join(", ", fetched));
            if (!FetchOne(fetched))
                Thread.Sleep(2);
        }
        return fetched;
    }

    /// <summary>Waits for a condition that other threads make true; fails after <see cref="Patience"/>.</summary>
    public static void WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException("condition not met after " + clock.Elapsed);
            Thread.Sleep(2);
        }
    }

    /// <summary>Fetches whatever arrives during <paramref name="span"/> (for "nothing more arrives" checks).</summary>
    public List<Fetched> FetchFor(TimeSpan span, List<Fetched> into)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            if (!FetchOne(into))
                Thread.Sleep(5);
        }
        return into;
    }

    private bool FetchOne(List<Fetched> into)
    {
        var size = Sockets.FetchMessage();
        if (size < 0)
            return false;
        var info = Sockets.LastMessage;
        into.Add(new Fetched(info.ConnectionId, info.SeqNo, info.SysMessageId, Shared[..size].ToArray()));
        return true;
    }

    public void Dispose()
    {
        try
        {
            SocketManager.Dispose();
            Server.StopAsync().GetAwaiter().GetResult();
        }
        finally
        {
            _host.Dispose();
        }
    }
}

/// <summary>One fetched frame with the identity the fetch reported.</summary>
internal sealed record Fetched(int ConnectionId, int SeqNo, int SysMessageId, byte[] Bytes)
{
    public bool IsConnected => SysMessageId == MessageManager.SysMessageConnected;

    public bool IsDisconnected => SysMessageId == MessageManager.SysMessageDisconnected;

    public int MessageId => SysMessageId >= 0 ? -1 : GameProtocol.MessageId(Bytes);

    public JsonElement Body => GameProtocol.Body(Bytes) ?? throw new InvalidOperationException("no JSON body");

    public override string ToString() =>
        SysMessageId >= 0 ? "sys" + SysMessageId + "@" + ConnectionId : "msg" + MessageId + "(" + Bytes.Length + ")@" + ConnectionId;

    public string BodyText => Encoding.UTF8.GetString(Bytes.AsSpan(GameProtocol.HeaderSize));
}
