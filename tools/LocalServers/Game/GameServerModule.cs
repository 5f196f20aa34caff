using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers.Game;

/// <summary>
/// The demo's game server, on 127.0.0.1: TCP on a port of its own (a raw listener) and WebSocket at the
/// root path of the web server it is part of. Both speak the frames of the game-server connections and
/// the demo protocol of PROTOCOL.md. Each accepted connection takes the next fault of <see cref="Faults"/>.
/// </summary>
public sealed partial class GameServerModule : ILocalServerModule
{
    public const string ServerName = "Local game server";
    public const string BotName = "Sparring Bot";

    /// <summary>The simulated player's id: never a connection's number.</summary>
    public const int BotId = 9000;

    private readonly int _requestedTcpPort;
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private LoopbackTcpListener? _listener;
    private int _nextSession;
    private int _nextBattle;
    private int _webSocketPort;

    /// <param name="tcpPort">The TCP port; 0 picks a free one.</param>
    public GameServerModule(int tcpPort = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tcpPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tcpPort, IPEndPoint.MaxPort);
        _requestedTcpPort = tcpPort;
    }

    public string Name => "game";

    /// <summary>The faults the next connections meet.</summary>
    public GameFaultPlan Faults { get; } = new();

    /// <summary>The bound TCP port; 0 until started.</summary>
    public int TcpPort { get; private set; }

    /// <summary>"tcp://127.0.0.1:PORT", the address a client connects to.</summary>
    public string TcpAddress => "tcp://127.0.0.1:" + TcpPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>"ws://127.0.0.1:PORT" of the web server carrying the WebSocket side.</summary>
    public string WebSocketAddress => "ws://127.0.0.1:" + _webSocketPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>The connections open now.</summary>
    public IReadOnlyList<GameSession> Sessions => _sessions.Values.OrderBy(s => s.Id).ToArray();

    /// <summary>Connections accepted so far (refused ones included).</summary>
    public int AcceptedCount => Volatile.Read(ref _nextSession);

    /// <summary>Players online: the logged-in connections and the simulated player.</summary>
    public int OnlineCount => _sessions.Values.Count(s => s.LoggedIn) + 1;

    /// <summary>Battles running now: each version-1 battle (one player each) and each version-2 battle (one or two).</summary>
    public int BattleCount => _sessions.Values.Count(s => s.InSnapshotBattle) + Rooms.Count;

    public string[] OnlineNames() =>
        _sessions.Values.Where(s => s.LoggedIn).OrderBy(s => s.Id).Select(s => s.PlayerName!).Append(BotName).ToArray();

    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.Map("/", AcceptWebSocketAsync);
        MapBattleEndpoints(endpoints);
    }

    public Task StartAsync(LocalServerHost host, CancellationToken cancellationToken)
    {
        _webSocketPort = host.Port;
        _listener = new LoopbackTcpListener(_requestedTcpPort, AcceptTcp);
        TcpPort = _listener.Port;
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        EndRooms();
        if (_listener != null)
            await _listener.StopAsync().ConfigureAwait(false);
        foreach (var session in _sessions.Values)
            await session.EndAsync().ConfigureAwait(false);
    }

    internal int NextBattleId() => Interlocked.Increment(ref _nextBattle);

    internal void Forget(GameSession session) => _sessions.TryRemove(session.Id, out _);

    private void AcceptTcp(Socket socket)
    {
        var id = Interlocked.Increment(ref _nextSession);
        var fault = Faults.Take();
        var transport = new TcpGameTransport(socket);
        if (fault == GameFault.Refuse)
        {
            transport.Abort();
            return;
        }
        Start(new GameSession(this, transport, id, fault, _stopping.Token));
    }

    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (!await WebSocketUpgrade.CheckAsync(context, "the game server speaks WebSocket here\n").ConfigureAwait(false))
            return;
        var id = Interlocked.Increment(ref _nextSession);
        var fault = Faults.Take();
        if (fault == GameFault.Refuse)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var socket = await WebSocketUpgrade.AcceptAsync(context).ConfigureAwait(false);
        var session = new GameSession(this, new WebSocketGameTransport(socket), id, fault, _stopping.Token);
        _sessions[id] = session;
        // The request lasts as long as the connection: the upgraded stream belongs to it.
        await session.RunAsync().ConfigureAwait(false);
    }

    private void Start(GameSession session)
    {
        _sessions[session.Id] = session;
        _ = Task.Run(session.RunAsync);
    }
}
