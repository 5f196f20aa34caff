using System.Text.Json;

namespace LocalServers.Game;

/// <summary>
/// One client of the game server: reads its frames, answers them in the demo protocol, runs its battle,
/// and misbehaves as its <see cref="Fault"/> says. Frames from the client are checked like the client
/// checks the server's; a bad one ends the connection.
/// </summary>
public sealed partial class GameSession
{
    private const int ReadChunk = 64 * 1024;

    private readonly GameServerModule _server;
    private readonly GameTransport _transport;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _end;
    private volatile GameFault _fault;
    private uint _sequence;
    private volatile GameBattle? _battle;
    private int _ended;
    private bool _loginFaultUsed;
    private volatile bool _spoilNext;
    private volatile bool _stopReading;
    private int _framesReceived;

    internal GameSession(GameServerModule server, GameTransport transport, int id, GameFault fault, CancellationToken stopping)
    {
        _server = server;
        _transport = transport;
        Id = id;
        _fault = fault;
        _end = CancellationTokenSource.CreateLinkedTokenSource(stopping);
    }

    /// <summary>The connection's number, counted from 1 over the server's life; also the player id once logged in.</summary>
    public int Id { get; }

    /// <summary>"tcp" or "ws".</summary>
    public string Transport => _transport.Kind;

    /// <summary>The fault of this connection; switch it at any time.</summary>
    /// <remarks>
    /// A fault that spoils an answer (<see cref="GameFault.CloseMidFrame"/>, <see cref="GameFault.CloseMessage"/>,
    /// <see cref="GameFault.TextMessage"/>, <see cref="GameFault.OversizeLength"/>, <see cref="GameFault.BadMarker"/>)
    /// spoils the login answer when the connection starts with it, and the next frame the server sends
    /// when it is switched on after the login; <see cref="GameFault.StopReading"/> switched on stops the reading at once.
    /// </remarks>
    public GameFault Fault
    {
        get => _fault;
        set
        {
            _fault = value;
            if (LoggedIn)
            {
                _spoilNext = IsSpoiling(value);
                if (value == GameFault.StopReading)
                    _stopReading = true;
            }
        }
    }

    /// <summary>The protocol version the login named; 0 before it.</summary>
    public int Protocol { get; private set; }

    public string? PlayerName { get; private set; }

    public bool LoggedIn => PlayerName != null;

    public bool InBattle => _battle != null || _room != null;

    /// <summary>In a version-1 battle (the snapshot battle).</summary>
    public bool InSnapshotBattle => _battle != null;

    /// <summary>Frames received from the client so far.</summary>
    public int FramesReceived => Volatile.Read(ref _framesReceived);

    /// <summary>True once the connection has ended.</summary>
    public bool Ended => Volatile.Read(ref _ended) != 0 || _end.IsCancellationRequested;

    internal async Task RunAsync()
    {
        var buffer = new byte[ReadChunk];
        var held = 0;
        try
        {
            while (!_end.IsCancellationRequested)
            {
                if (_stopReading)
                {
                    await Task.Delay(Timeout.Infinite, _end.Token).ConfigureAwait(false);
                    break;
                }
                if (held == buffer.Length)
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, GameProtocol.MaxFrameLength + ReadChunk));
                var count = await _transport.ReceiveAsync(buffer.AsMemory(held), _end.Token).ConfigureAwait(false);
                if (count <= 0)
                    break;
                held += count;
                var start = 0;
                while (held - start >= GameProtocol.HeaderSize)
                {
                    var header = buffer.AsSpan(start, GameProtocol.HeaderSize);
                    var length = GameProtocol.Length(header);
                    if (header[0] != GameProtocol.Marker || length < GameProtocol.HeaderSize || length > GameProtocol.MaxFrameLength)
                    {
                        Console.Error.WriteLine("game " + Id + ": bad frame from the client; closing");
                        return;
                    }
                    if (held - start < length)
                        break;
                    var frame = buffer.AsSpan(start, length).ToArray();
                    start += length;
                    Interlocked.Increment(ref _framesReceived);
                    await HandleAsync(frame).ConfigureAwait(false);
                    if (_stopReading || _end.IsCancellationRequested)
                        break;
                }
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, held - start);
                    held -= start;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
        }
        finally
        {
            await EndAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Ends the connection (an orderly close where the transport has one).</summary>
    public async Task EndAsync()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
        _battle = null;
        LeaveRoom();
        try
        {
            await _end.CancelAsync().ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            await _transport.CloseAsync(CancellationToken.None).ConfigureAwait(false);
            await _transport.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.WebSockets.WebSocketException)
        {
        }
        _server.Forget(this);
    }

    private async Task HandleAsync(byte[] frame)
    {
        var id = GameProtocol.MessageId(frame);
        switch (id)
        {
            case GameProtocol.Login:
                await LoginAsync(frame).ConfigureAwait(false);
                break;
            case GameProtocol.LobbyRequest:
                await SendAsync([LobbyFrame()]).ConfigureAwait(false);
                break;
            case GameProtocol.EnterBattle when Protocol >= GameProtocol.Version:
                await EnterRoomAsync().ConfigureAwait(false);
                break;
            case GameProtocol.EnterBattle:
                await EnterBattleAsync().ConfigureAwait(false);
                break;
            case GameProtocol.MoveReport:
            case GameProtocol.HitReport:
            case GameProtocol.KillReport:
                await ReportAsync(id, frame).ConfigureAwait(false);
                break;
            case GameProtocol.LeaveBattle when _room != null:
                await LeaveRoomAsync().ConfigureAwait(false);
                break;
            case GameProtocol.PlayerInput:
                if (_battle != null && GameProtocol.Body(frame) is { ValueKind: JsonValueKind.Object } input)
                    _battle.SetInput(Number(input, "moveX"), Number(input, "moveY"), Flag(input, "attack"));
                break;
            case GameProtocol.LeaveBattle:
                _battle = null;
                await SendAsync([LobbyFrame()]).ConfigureAwait(false);
                break;
            case GameProtocol.Echo:
                await SendAsync([GameProtocol.Frame(GameProtocol.EchoReply, NextSequence(), frame.AsSpan(GameProtocol.HeaderSize))]).ConfigureAwait(false);
                break;
            case GameProtocol.Flood:
                await FloodAsync(frame).ConfigureAwait(false);
                break;
            default:
                await SendAsync([ErrorFrame(1, "unknown message " + id)]).ConfigureAwait(false);
                break;
        }
    }

    private async Task LoginAsync(byte[] frame)
    {
        var body = GameProtocol.Body(frame);
        var protocol = body is { ValueKind: JsonValueKind.Object } login && login.TryGetProperty("protocol", out var p) && p.TryGetInt32(out var v) ? v : 0;
        if (protocol is not (GameProtocol.FirstVersion or GameProtocol.Version))
        {
            await SendAsync([ErrorFrame(GameProtocol.ErrorWrongVersion, "protocol " + protocol + " is not spoken here; this server speaks "
                + GameProtocol.FirstVersion + " and " + GameProtocol.Version)]).ConfigureAwait(false);
            return;
        }
        Protocol = protocol;
        var name = body!.Value.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        // Names reach the server's console and other players: control characters (a line break that would
        // forge a record line) become blanks.
        name = name == null ? null : new string(name.Take(24).Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        PlayerName = string.IsNullOrWhiteSpace(name) ? "Player " + Id : name;
        var reply = GameProtocol.JsonFrame(GameProtocol.LoginReply, NextSequence(), new
        {
            protocol = Protocol,
            ok = true,
            playerId = Id,
            name = PlayerName,
            server = GameServerModule.ServerName,
        });
        if (await LoginFaultAsync(reply).ConfigureAwait(false))
            return;
        await SendAsync([reply, LobbyFrame()]).ConfigureAwait(false);
        if (_fault == GameFault.StopReading)
            _stopReading = true;
    }

    // The faults that spoil the login answer; true when the answer was replaced.
    private async Task<bool> LoginFaultAsync(byte[] reply)
    {
        if (_loginFaultUsed || !IsSpoiling(_fault))
            return false;
        _loginFaultUsed = true;
        await _sendLock.WaitAsync(_end.Token).ConfigureAwait(false);
        try
        {
            return await SpoilAsync(reply).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private bool IsSpoiling(GameFault fault) => fault switch
    {
        GameFault.CloseMidFrame or GameFault.CloseMessage or GameFault.OversizeLength or GameFault.BadMarker => true,
        GameFault.TextMessage => _transport is WebSocketGameTransport,
        _ => false,
    };

    // Sends "frame" spoiled as the connection's fault says (the send lock held); true when it did.
    private async Task<bool> SpoilAsync(byte[] frame)
    {
        var token = _end.Token;
        switch (_fault)
        {
            case GameFault.CloseMidFrame:
                await _transport.WriteAsync(frame.AsMemory(0, frame.Length / 2), true, token).ConfigureAwait(false);
                _transport.Abort();
                await _end.CancelAsync().ConfigureAwait(false);
                return true;
            case GameFault.TextMessage when _transport is WebSocketGameTransport:
                await _transport.SendTextAsync("{\"text\":\"not a frame\"}", token).ConfigureAwait(false);
                return true;
            case GameFault.CloseMessage:
                await _transport.CloseAsync(token).ConfigureAwait(false);
                return true;
            case GameFault.OversizeLength:
            {
                var copy = (byte[])frame.Clone();
                var announced = GameProtocol.MaxFrameLength + 1;
                copy[1] = (byte)announced;
                copy[2] = (byte)(announced >> 8);
                copy[3] = (byte)(announced >> 16);
                await _transport.WriteAsync(copy, true, token).ConfigureAwait(false);
                return true;
            }
            case GameFault.BadMarker:
            {
                var copy = (byte[])frame.Clone();
                copy[0] = 0xFD;
                await _transport.WriteAsync(copy, true, token).ConfigureAwait(false);
                return true;
            }
            default:
                return false;
        }
    }

    private async Task EnterBattleAsync()
    {
        if (!LoggedIn)
        {
            await SendAsync([ErrorFrame(3, "log in first")]).ConfigureAwait(false);
            return;
        }
        var battle = new GameBattle(_server.NextBattleId(), Id, PlayerName!, GameServerModule.BotId);
        _battle = battle;
        await SendAsync([GameProtocol.JsonFrame(GameProtocol.BattleStart, NextSequence(), new
        {
            battleId = battle.BattleId,
            tickRate = GameProtocol.SnapshotRate,
            arena = GameBattle.ArenaSize,
            you = Id,
            players = battle.Fighters(),
        })]).ConfigureAwait(false);
        _ = Task.Run(() => RunBattleAsync(battle));
    }

    private async Task RunBattleAsync(GameBattle battle)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / GameProtocol.SnapshotRate));
        try
        {
            while (_battle == battle && await timer.WaitForNextTickAsync(_end.Token).ConfigureAwait(false))
            {
                var events = battle.Step();
                var frames = new List<byte[]>
                {
                    GameProtocol.JsonFrame(GameProtocol.WorldSnapshot, NextSequence(), new
                    {
                        battleId = battle.BattleId,
                        tick = battle.Tick,
                        players = battle.Fighters(),
                        events,
                    }),
                };
                if (battle.Winner != 0)
                {
                    frames.Add(GameProtocol.JsonFrame(GameProtocol.BattleEnd, NextSequence(), new { battleId = battle.BattleId, winner = battle.Winner }));
                    _battle = null;
                }
                await SendAsync(frames).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
        }
    }

    // Flood: {"count": N, "size": S}; count 0 floods until the connection ends. Frames go out packed
    // into writes (messages) of about 64 KiB unless a fault shapes them.
    private async Task FloodAsync(byte[] frame)
    {
        var body = GameProtocol.Body(frame);
        var count = body is { ValueKind: JsonValueKind.Object } b && b.TryGetProperty("count", out var c) && c.TryGetInt32(out var cv) ? cv : 1;
        var size = body is { ValueKind: JsonValueKind.Object } b2 && b2.TryGetProperty("size", out var s) && s.TryGetInt32(out var sv) ? sv : 64;
        size = Math.Clamp(size, GameProtocol.HeaderSize, GameProtocol.MaxFrameLength);
        var one = FloodFrameOf(size);
        if (_fault is not (GameFault.None or GameFault.StopReading or GameFault.PackFrames))
        {
            for (var i = 0; i < Math.Max(count, 1); i++)
                await SendAsync([one]).ConfigureAwait(false);
            return;
        }
        var perWrite = Math.Max(1, ReadChunk / size);
        var block = new byte[perWrite * size];
        for (var i = 0; i < perWrite; i++)
            one.CopyTo(block, i * size);
        _ = Task.Run(async () =>
        {
            try
            {
                var left = count;
                while (!_end.IsCancellationRequested && (count == 0 || left > 0))
                {
                    var frames = count == 0 ? perWrite : Math.Min(perWrite, left);
                    await WriteLockedAsync(block.AsMemory(0, frames * size)).ConfigureAwait(false);
                    left -= frames;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
            {
            }
        });
    }

    /// <summary>A flood frame: body byte k is (k * 31 + 7) mod 256, so a client can check it arrived intact.</summary>
    public static byte[] FloodFrameOf(int size)
    {
        var frame = new byte[size];
        GameProtocol.WriteHeader(frame, size, GameProtocol.FloodFrame, 0);
        for (var k = GameProtocol.HeaderSize; k < size; k++)
            frame[k] = (byte)((k - GameProtocol.HeaderSize) * 31 + 7);
        return frame;
    }

    private byte[] LobbyFrame() => GameProtocol.JsonFrame(GameProtocol.Lobby, NextSequence(), new
    {
        online = _server.OnlineCount,
        players = _server.OnlineNames(),
        battles = _server.BattleCount,
        server = GameServerModule.ServerName,
    });

    internal byte[] ErrorFrame(int code, string reason) =>
        GameProtocol.JsonFrame(GameProtocol.Error, NextSequence(), new { code, reason });

    internal uint NextSequence() => Interlocked.Increment(ref _sequence);

    // Sends the frames of one answer shaped by the connection's fault.
    internal async Task SendAsync(IReadOnlyList<byte[]> frames)
    {
        await _sendLock.WaitAsync(_end.Token).ConfigureAwait(false);
        try
        {
            var token = _end.Token;
            if (_spoilNext && frames.Count > 0)
            {
                _spoilNext = false;
                if (await SpoilAsync(frames[0]).ConfigureAwait(false))
                    return;
            }
            switch (_fault)
            {
                case GameFault.SplitEveryByte:
                    foreach (var frame in frames)
                    {
                        for (var i = 0; i < frame.Length; i++)
                            await _transport.WriteAsync(frame.AsMemory(i, 1), true, token).ConfigureAwait(false);
                    }
                    break;
                case GameFault.PackFrames:
                    var packed = frames.SelectMany(f => f).ToArray();
                    await _transport.WriteAsync(packed, true, token).ConfigureAwait(false);
                    break;
                case GameFault.SpanMessages:
                case GameFault.Fragment:
                    var endEach = _fault == GameFault.SpanMessages;
                    foreach (var frame in frames)
                    {
                        var third = Math.Max(1, frame.Length / 3);
                        await _transport.WriteAsync(frame.AsMemory(0, third), endEach, token).ConfigureAwait(false);
                        await _transport.WriteAsync(frame.AsMemory(third, Math.Min(third, frame.Length - third)), endEach, token).ConfigureAwait(false);
                        await _transport.WriteAsync(frame.AsMemory(Math.Min(2 * third, frame.Length)), true, token).ConfigureAwait(false);
                    }
                    break;
                default:
                    foreach (var frame in frames)
                        await _transport.WriteAsync(frame, true, token).ConfigureAwait(false);
                    break;
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private async Task WriteLockedAsync(ReadOnlyMemory<byte> bytes)
    {
        await _sendLock.WaitAsync(_end.Token).ConfigureAwait(false);
        try
        {
            await _transport.WriteAsync(bytes, true, _end.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private static float Number(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : 0;

    private static bool Flag(JsonElement body, string name) =>
        body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;
}
