using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LocalServers.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers.Replay;

/// <summary>
/// Plays a network recording back, on 127.0.0.1: TCP on a port of its own and WebSocket at the root path
/// of the web server it is part of, like the game server. The connections a client opens take the
/// recording's established connections in the order they were opened, whatever their transport; each is
/// played by a <see cref="ReplayPlayer"/>. A connection beyond the recording is closed at once.
/// </summary>
public sealed class ReplayServer : ILocalServerModule
{
    private readonly RecordingConnection[] _toPlay;
    private readonly int _requestedTcpPort;
    private readonly double _speed;
    private readonly TimeSpan _clientWait;
    private readonly bool _exact;
    private readonly TextWriter _console;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<ReplayResult> _results = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<Task> _players = [];
    private LoopbackTcpListener? _listener;
    private int _next;
    private int _webSocketPort;

    /// <param name="speed">How much faster than recorded the gaps pass (2: twice as fast); 0 sends without waiting.</param>
    /// <param name="clientWait">How long a replay waits for a frame the client should send or for its close; default 30 s.</param>
    /// <param name="console">Where each connection's result line goes; null: nowhere.</param>
    /// <param name="exact">Compare the client's frames byte for byte, JSON bodies included (see <see cref="FrameComparison"/>).</param>
    public ReplayServer(NetworkRecordingFile recording, int tcpPort = 0, double speed = 1, TimeSpan? clientWait = null, TextWriter? console = null,
        bool exact = false)
    {
        _exact = exact;
        ArgumentNullException.ThrowIfNull(recording);
        ArgumentOutOfRangeException.ThrowIfNegative(tcpPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tcpPort, IPEndPoint.MaxPort);
        if (!(speed >= 0) || double.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "a speed of 0 or more");
        _toPlay = recording.Connections.Where(c => c.WasConnected).ToArray();
        _requestedTcpPort = tcpPort;
        _speed = speed;
        _clientWait = clientWait ?? TimeSpan.FromSeconds(30);
        _console = console ?? TextWriter.Null;
        if (_toPlay.Length == 0)
            _finished.TrySetResult();
    }

    public string Name => "replay";

    /// <summary>The bound TCP port; 0 until started.</summary>
    public int TcpPort { get; private set; }

    public string TcpAddress => "tcp://127.0.0.1:" + TcpPort.ToString(CultureInfo.InvariantCulture);

    public string WebSocketAddress => "ws://127.0.0.1:" + _webSocketPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many recorded connections there are to play.</summary>
    public int ConnectionCount => _toPlay.Length;

    /// <summary>Completes once every recorded connection has been played to its end.</summary>
    public Task Finished => _finished.Task;

    /// <summary>The played connections' results, in the order they ended.</summary>
    public IReadOnlyList<ReplayResult> Results => _results.ToArray();

    /// <summary>Differences over every connection played so far.</summary>
    public int Differences => _results.Sum(r => r.Differences);

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => endpoints.Map("/", AcceptWebSocketAsync);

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
        if (_listener != null)
            await _listener.StopAsync().ConfigureAwait(false);
        Task[] players;
        lock (_players)
            players = _players.ToArray();
        await Task.WhenAll(players).ConfigureAwait(false);
    }

    private void AcceptTcp(Socket socket)
    {
        var play = Task.Run(() => Play(new TcpGameTransport(socket)));
        lock (_players)
            _players.Add(play);
    }

    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (!await WebSocketUpgrade.CheckAsync(context, "the replay server speaks WebSocket here\n").ConfigureAwait(false))
            return;
        var socket = await WebSocketUpgrade.AcceptAsync(context).ConfigureAwait(false);
        // The request lasts as long as the connection: the upgraded stream belongs to it.
        await Play(new WebSocketGameTransport(socket)).ConfigureAwait(false);
    }

    private async Task Play(GameTransport transport)
    {
        var index = Interlocked.Increment(ref _next) - 1;
        if (index >= _toPlay.Length)
        {
            _console.WriteLine("replay: connection " + (index + 1) + " (" + transport.Kind + ") has no recorded counterpart; closed");
            transport.Abort();
            await transport.DisposeAsync().ConfigureAwait(false);
            return;
        }
        var player = new ReplayPlayer(_toPlay[index], transport, _speed, _clientWait, _exact);
        var result = await player.RunAsync(_stopping.Token).ConfigureAwait(false);
        _results.Enqueue(result);
        _console.WriteLine("replay " + result);
        if (_results.Count == _toPlay.Length)
            _finished.TrySetResult();
    }
}
