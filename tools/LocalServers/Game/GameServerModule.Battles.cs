using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServers.Game;

/// <summary>
/// The version-2 battles: their rooms, their settings (waves, pace, seed), the records of every battle
/// served, and the web server's routes that show the records and switch faults of live connections.
/// </summary>
public sealed partial class GameServerModule
{
    /// <summary>Path of the records: GET answers every battle's record as JSON.</summary>
    public const string RecordsPath = "/game/records";

    /// <summary>
    /// Path of the fault switch: POST ?fault=NAME switches every open connection (answered with how many);
    /// with &amp;next=N the next N connections meet the fault instead.
    /// </summary>
    public const string FaultPath = "/game/fault";

    /// <summary>Battle records kept at most; the oldest go first, so a long-running server does not grow without end.</summary>
    public const int MaxRecords = 1000;

    private readonly object _roomsLock = new();
    private readonly List<GameRoom> _rooms = new();
    private readonly List<GameBattleRecord> _records = new();
    private IReadOnlyList<GameWave> _waves = GameWave.Default;

    /// <summary>The waves of battles started from now on.</summary>
    public IReadOnlyList<GameWave> Waves
    {
        get => _waves;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count == 0 || value.Any(w => !GameWave.IsKind(w.Kind) || w.Count < 1))
                throw new ArgumentException("waves need a kind and a count of at least 1 each", nameof(value));
            _waves = value.ToArray();
        }
    }

    /// <summary>Time from a battle's start to its first wave.</summary>
    public TimeSpan FirstWaveDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest time a wave runs before the next one starts anyway (a cleared wave moves on at once).</summary>
    public TimeSpan WaveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The seed of battle 1 (battle N gets seed + N − 1); null picks a random seed per battle.</summary>
    public int? Seed { get; set; }

    /// <summary>Where each record line goes (the server's console: standard error).</summary>
    public Action<string> RecordLog { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>The records of the version-2 battles started so far (the last <see cref="MaxRecords"/>), oldest first.</summary>
    public IReadOnlyList<GameBattleRecord> Records
    {
        get
        {
            lock (_roomsLock)
                return _records.ToArray();
        }
    }

    /// <summary>The version-2 battles running now.</summary>
    public IReadOnlyList<GameRoom> Rooms
    {
        get
        {
            lock (_roomsLock)
                return _rooms.ToArray();
        }
    }

    /// <summary>Puts <paramref name="session"/> into the oldest battle with one player in it, or a new one.</summary>
    internal (GameRoom Room, GameRoomMember Member) JoinRoom(GameSession session, List<(int Id, object Body)> frames)
    {
        lock (_roomsLock)
        {
            foreach (var open in _rooms)
            {
                if (open.IsOpen && open.Join(session, frames) is { } joined)
                    return (open, joined);
            }
            var battleId = NextBattleId();
            var seed = Seed is { } first ? unchecked(first + battleId - 1) : Random.Shared.Next(1, int.MaxValue);
            var room = new GameRoom(this, battleId, seed, _waves, Steps(FirstWaveDelay), Steps(WaveInterval), _stopping.Token);
            _rooms.Add(room);
            if (_records.Count >= MaxRecords)
                _records.RemoveAt(0);
            _records.Add(room.Record);
            var member = room.Join(session, frames) ?? throw new InvalidOperationException("a new battle refused its first player");
            return (room, member);
        }
    }

    internal void RoomEnded(GameRoom room)
    {
        lock (_roomsLock)
            _rooms.Remove(room);
    }

    private void EndRooms()
    {
        lock (_roomsLock)
            _rooms.Clear();
    }

    private static int Steps(TimeSpan time) => (int)Math.Ceiling(Math.Max(0, time.TotalSeconds) * GameProtocol.SnapshotRate);

    private void MapBattleEndpoints(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(RecordsPath, (HttpContext context) =>
        {
            var body = JsonSerializer.SerializeToUtf8Bytes(new { battles = Records.Select(r => r.Describe()).ToArray() });
            context.Response.ContentType = "application/json";
            return context.Response.Body.WriteAsync(body).AsTask();
        });
        endpoints.MapPost(FaultPath, (HttpContext context) =>
        {
            var name = context.Request.Query["fault"].ToString();
            var nextText = context.Request.Query["next"].ToString();
            var next = 0;
            if (!Enum.TryParse<GameFault>(name, ignoreCase: false, out var fault) || !Enum.IsDefined(fault) || char.IsDigit(name.FirstOrDefault())
                || (nextText.Length > 0 && (!int.TryParse(nextText, NumberStyles.None, CultureInfo.InvariantCulture, out next) || next is < 1 or > 1000)))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return context.Response.WriteAsync("fault=NAME (a fault's name) and optionally next=N (1 to 1000)\n");
            }
            if (next > 0)
            {
                Faults.FirstConnections(next, fault);
                return context.Response.WriteAsync(next.ToString(CultureInfo.InvariantCulture) + "\n");
            }
            if (fault == GameFault.Refuse)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return context.Response.WriteAsync("Refuse is met by new connections only (next=N)\n");
            }
            var sessions = Sessions;
            foreach (var session in sessions)
                session.Fault = fault;
            return context.Response.WriteAsync(sessions.Count.ToString(CultureInfo.InvariantCulture) + "\n");
        });
    }
}
