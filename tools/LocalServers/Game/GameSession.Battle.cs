using System.Text.Json;

namespace LocalServers.Game;

/// <summary>The version-2 battle of a connection: entering and leaving its room, and the reports the client sends.</summary>
public sealed partial class GameSession
{
    private readonly object _roomLock = new();
    private GameRoom? _room;
    private GameRoomMember? _member;

    /// <summary>The version-2 battle this connection plays in now, or null.</summary>
    public GameRoom? Room
    {
        get
        {
            lock (_roomLock)
                return _room;
        }
    }

    private async Task EnterRoomAsync()
    {
        LeaveRoom();
        var frames = new List<(int Id, object Body)>();
        var (room, member) = _server.JoinRoom(this, frames);
        lock (_roomLock)
        {
            _room = room;
            _member = member;
        }
        await SendAsync(frames.Select(f => GameProtocol.JsonFrame(f.Id, NextSequence(), f.Body)).ToArray()).ConfigureAwait(false);
        room.Started(member);
    }

    private async Task LeaveRoomAsync()
    {
        var room = LeaveRoom();
        var frames = new List<byte[]>();
        if (room != null)
            frames.Add(GameProtocol.JsonFrame(GameProtocol.BattleEnd, NextSequence(), new { battleId = room.BattleId, result = "left" }));
        frames.Add(LobbyFrame());
        await SendAsync(frames).ConfigureAwait(false);
    }

    // Leaves the room, if any; the room it left.
    private GameRoom? LeaveRoom()
    {
        GameRoom? room;
        GameRoomMember? member;
        lock (_roomLock)
        {
            room = _room;
            member = _member;
            _room = null;
            _member = null;
        }
        if (room != null && member != null)
            room.Leave(member);
        return room;
    }

    private async Task ReportAsync(int id, byte[] frame)
    {
        GameRoom? room;
        GameRoomMember? member;
        lock (_roomLock)
        {
            room = _room;
            member = _member;
        }
        if (room == null || member == null)
        {
            await SendAsync([ErrorFrame(GameProtocol.ErrorNotInBattle, "report " + id + " outside a battle")]).ConfigureAwait(false);
            return;
        }
        var body = GameProtocol.Body(frame) ?? default;
        int refused;
        string? reason;
        switch (id)
        {
            case GameProtocol.MoveReport:
                reason = room.Move(member, body);
                refused = reason == null ? 0 : 1;
                break;
            case GameProtocol.HitReport:
                (refused, reason) = room.Hits(member, body);
                break;
            default:
                (refused, reason) = room.Kills(member, body);
                break;
        }
        if (reason == null)
            return;
        room.Record.AddRefused(Id, refused, reason);
        await SendAsync([ErrorFrame(GameProtocol.ErrorRefusedReport, reason)]).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends what the room's step has for this connection, unless it has left <paramref name="room"/> since;
    /// a BattleEnd among them takes the connection out of the room.
    /// </summary>
    internal async Task SendRoomFramesAsync(GameRoom room, List<(int Id, object Body)> frames)
    {
        var ends = false;
        lock (_roomLock)
        {
            if (_room != room)
                return;
            foreach (var (frameId, _) in frames)
                ends |= frameId == GameProtocol.BattleEnd;
            if (ends)
            {
                _room = null;
                _member = null;
            }
        }
        try
        {
            await SendAsync(frames.Select(f => GameProtocol.JsonFrame(f.Id, NextSequence(), f.Body)).ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
        }
    }
}
