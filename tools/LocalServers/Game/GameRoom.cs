using System.Text.Json;

namespace LocalServers.Game;

/// <summary>
/// One version-2 battle: up to two players, each fighting the monsters of its own world, with the
/// server pacing the waves and relaying each player's position to the other. A player alone gets the
/// "Sparring Bot" as its peer, walking the arena beside it and striking now and then. The room checks
/// every report against what it announced and records what it accepts in <see cref="Record"/>.
/// Stepped <see cref="GameProtocol.SnapshotRate"/> times a second while anyone is in it.
/// </summary>
public sealed class GameRoom
{
    /// <summary>Positions lie in [−ArenaHalfSize, ArenaHalfSize] on both ground axes.</summary>
    public const float ArenaHalfSize = 60f;
    /// <summary>The most hit points a player may report.</summary>
    public const double PlayerMaxHp = 100_000;
    public const int BotMaxHp = 100;
    public const float BotSpeed = 3.5f;
    public const float FollowDistance = 2.5f;

    /// <summary>Steps between two strikes of the bot.</summary>
    public const int BotStrikeEvery = 8;

    /// <summary>The largest damage one reported hit may carry.</summary>
    public const double MaxHitDamage = 10_000;

    /// <summary>The most hits (or kills) one report frame may carry.</summary>
    public const int MaxEntriesPerReport = 64;

    public const int MaxPlayers = 2;

    private readonly object _lock = new();
    private readonly GameServerModule _server;
    private readonly IReadOnlyList<GameWave> _waves;
    private readonly int _firstWaveStep;
    private readonly int _waveIntervalSteps;
    private readonly List<GameRoomMember> _members = new();
    private readonly CancellationTokenSource _stop;
    private float _botX = 3;
    private float _botZ;
    private float _botDirX;
    private float _botDirZ = 1;
    private bool _botAttacking;
    private int _wave;
    private int _waveStartedStep;
    private bool _loopStarted;

    internal GameRoom(GameServerModule server, int battleId, int seed, IReadOnlyList<GameWave> waves,
        int firstWaveStep, int waveIntervalSteps, CancellationToken stopping)
    {
        _server = server;
        BattleId = battleId;
        Seed = seed;
        _waves = waves;
        _firstWaveStep = firstWaveStep;
        _waveIntervalSteps = Math.Max(1, waveIntervalSteps);
        _stop = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Record = new GameBattleRecord(battleId, seed, server.RecordLog);
    }

    public int BattleId { get; }

    public int Seed { get; }

    public GameBattleRecord Record { get; }

    public int Step { get; private set; }

    /// <summary>True once the battle is over (won, or lost: every player reported 0 hit points) or everyone has left.</summary>
    public bool Ended { get; private set; }

    /// <summary>Players in the room now.</summary>
    public int PlayerCount
    {
        get
        {
            lock (_lock)
                return _members.Count;
        }
    }

    /// <summary>Whether another player may join: one player in it and not over.</summary>
    internal bool IsOpen
    {
        get
        {
            lock (_lock)
                return !Ended && _members.Count is > 0 and < MaxPlayers;
        }
    }

    /// <summary>
    /// Adds <paramref name="session"/>; null when the room is over or full. <paramref name="frames"/>
    /// gets the BattleStart (and the running wave, when there is one) for the session to send before
    /// <see cref="Started"/> lets the room's own frames reach it.
    /// </summary>
    internal GameRoomMember? Join(GameSession session, List<(int Id, object Body)> frames)
    {
        lock (_lock)
        {
            if (Ended || _members.Count >= MaxPlayers)
                return null;
            var member = new GameRoomMember(session, _members.Count * 2f, 0);
            _members.Add(member);
            Record.AddPlayer(member.Id, member.Name);
            frames.Add((GameProtocol.BattleStart, new
            {
                protocol = GameProtocol.Version,
                battleId = BattleId,
                you = member.Id,
                name = member.Name,
                seed = Seed,
                arena = ArenaHalfSize,
                tickRate = GameProtocol.SnapshotRate,
                waves = _waves.Count,
                peer = PeerOf(member),
            }));
            if (_wave > 0)
                frames.Add((GameProtocol.WaveStart, Announce(member, _wave)));
            if (!_loopStarted)
            {
                _loopStarted = true;
                _ = Task.Run(RunAsync);
            }
            return member;
        }
    }

    internal void Started(GameRoomMember member)
    {
        lock (_lock)
            member.Started = true;
    }

    /// <summary>Takes <paramref name="member"/> out; the room ends ("abandoned") when nobody is left.</summary>
    internal void Leave(GameRoomMember member)
    {
        lock (_lock)
        {
            if (!_members.Remove(member) || _members.Count > 0 || Ended)
                return;
            Ended = true;
        }
        Record.End("abandoned");
        _stop.Cancel();
        _server.RoomEnded(this);
    }

    /// <summary>A move report; null when taken, else why it was refused.</summary>
    internal string? Move(GameRoomMember member, JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object)
            return "a move report is an object";
        if (!TryNumber(body, "x", out var x) || !TryNumber(body, "z", out var z))
            return "a move report needs numbers x and z";
        if (Math.Abs(x) > ArenaHalfSize || Math.Abs(z) > ArenaHalfSize)
            return "position " + Format(x) + ", " + Format(z) + " is outside the arena";
        var dirX = TryNumber(body, "dirX", out var dx) ? dx : 0;
        var dirZ = TryNumber(body, "dirZ", out var dz) ? dz : 0;
        if (!double.IsFinite(dirX) || !double.IsFinite(dirZ) || dirX * dirX + dirZ * dirZ > 1.0201)
            return "a direction is at most 1 long";
        if (!TryOptionalHp(body, "hp", out var hp) || !TryOptionalHp(body, "maxHp", out var maxHp))
            return "hp and maxHp are numbers from 0 to " + PlayerMaxHp;
        lock (_lock)
        {
            member.X = (float)x;
            member.Z = (float)z;
            if (dirX != 0 || dirZ != 0)
            {
                member.DirX = (float)dirX;
                member.DirZ = (float)dirZ;
            }
            if (hp != null)
                member.Hp = hp.Value;
            if (maxHp != null)
                member.MaxHp = maxHp.Value;
            member.Attacking |= body.TryGetProperty("attacking", out var a) && a.ValueKind == JsonValueKind.True;
        }
        Record.AddMove(member.Id, (float)x, (float)z);
        return null;
    }

    /// <summary>A hit report: records every acceptable hit; the reason and count of the refused ones.</summary>
    internal (int Refused, string? Reason) Hits(GameRoomMember member, JsonElement body)
    {
        if (!TryEntries(body, "hits", out var entries, out var shapeReason))
            return (1, shapeReason);
        return Each(entries, entry =>
        {
            var why = CheckHit(member, entry, out var monsterId, out var damage);
            if (why == null)
                Record.AddHit(member.Id, monsterId, damage);
            return why;
        });
    }

    /// <summary>A kill report: records every acceptable kill; the reason and count of the refused ones.</summary>
    internal (int Refused, string? Reason) Kills(GameRoomMember member, JsonElement body)
    {
        if (!TryEntries(body, "kills", out var entries, out var shapeReason))
            return (1, shapeReason);
        return Each(entries, entry =>
        {
            string? why;
            int monsterId;
            string kind;
            lock (_lock)
            {
                why = CheckKill(member, entry, out monsterId, out kind);
                if (why == null)
                {
                    member.KilledIds.Add(monsterId);
                    member.Killed[kind] = member.Killed.GetValueOrDefault(kind) + 1;
                }
            }
            if (why == null)
                Record.AddKill(member.Id, monsterId, kind);
            return why;
        });
    }

    // Takes every entry ("take" gives null when it took one, else why not): how many were refused and the first reason.
    private static (int Refused, string? Reason) Each(List<JsonElement> entries, Func<JsonElement, string?> take)
    {
        var refused = 0;
        string? reason = null;
        foreach (var entry in entries)
        {
            if (take(entry) is { } why)
            {
                refused++;
                reason ??= why;
            }
        }
        return (refused, reason);
    }

    private string? CheckHit(GameRoomMember member, JsonElement entry, out int monsterId, out double damage)
    {
        damage = 0;
        if (!TryMonsterId(entry, out monsterId))
            return "a hit names a monster id from 1 to " + int.MaxValue;
        if (!TryNumber(entry, "damage", out damage) || damage <= 0 || damage > MaxHitDamage)
            return "the damage of a hit is above 0 and at most " + MaxHitDamage;
        lock (_lock)
        {
            if (member.WaveAnnounced == 0)
                return "a hit before the first wave";
            if (member.KilledIds.Contains(monsterId))
                return "monster " + monsterId + " was already killed";
        }
        return null;
    }

    // Called under the lock.
    private static string? CheckKill(GameRoomMember member, JsonElement entry, out int monsterId, out string kind)
    {
        kind = "";
        if (!TryMonsterId(entry, out monsterId))
            return "a kill names a monster id from 1 to " + int.MaxValue;
        if (!entry.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String)
            return "a kill names the monster's kind";
        kind = kindValue.GetString()!;
        if (member.KilledIds.Contains(monsterId))
            return "monster " + monsterId + " was already killed";
        var announced = member.Announced.GetValueOrDefault(kind);
        if (announced == 0)
            return "no wave of kind " + (GameWave.IsKind(kind) ? kind : "(not a kind)") + " was started";
        if (member.Killed.GetValueOrDefault(kind) >= announced)
            return "more " + kind + " kills than the " + announced + " announced";
        return null;
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / GameProtocol.SnapshotRate));
        var outgoing = new List<(GameRoomMember Member, List<(int Id, object Body)> Frames)>();
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                outgoing.Clear();
                var over = StepOnce(outgoing);
                foreach (var (member, frames) in outgoing)
                    await member.Session.SendRoomFramesAsync(this, frames).ConfigureAwait(false);
                if (over)
                {
                    _server.RoomEnded(this);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // One step: the bot moves, the waves advance, and every started player gets its peer's state and
    // any wave start (and the end). True when the battle is over.
    private bool StepOnce(List<(GameRoomMember Member, List<(int Id, object Body)> Frames)> outgoing)
    {
        lock (_lock)
        {
            if (Ended)
                return true;
            Step++;
            StepBot();
            var startWave = 0;
            string? result = null;
            if (AllDown())
            {
                result = "defeat";
            }
            else if (_wave == 0)
            {
                if (Step >= _firstWaveStep)
                    startWave = 1;
            }
            else if (AnyCleared())
            {
                if (_wave < _waves.Count)
                    startWave = _wave + 1;
                else
                    result = "victory";
            }
            else if (_wave < _waves.Count && Step - _waveStartedStep >= _waveIntervalSteps)
            {
                startWave = _wave + 1;
            }
            if (startWave > 0)
            {
                _wave = startWave;
                _waveStartedStep = Step;
                Record.WaveStarted(startWave, _waves[startWave - 1]);
            }
            foreach (var member in _members)
            {
                if (!member.Started)
                    continue;
                var frames = new List<(int Id, object Body)> { (GameProtocol.PeerState, PeerOf(member)) };
                if (member.WaveAnnounced < _wave)
                    frames.Add((GameProtocol.WaveStart, Announce(member, _wave)));
                if (result != null)
                {
                    frames.Add((GameProtocol.BattleEnd, new
                    {
                        battleId = BattleId,
                        result,
                        waves = _waves.Count,
                        kills = member.Killed.Values.Sum(),
                    }));
                }
                member.Attacking = false;
                outgoing.Add((member, frames));
            }
            if (result != null)
            {
                Ended = true;
                Record.End(result);
            }
            return result != null;
        }
    }

    // Every player of the battle has reported 0 hit points.
    private bool AllDown()
    {
        foreach (var member in _members)
        {
            if (!member.Started || member.Hp > 0)
                return false;
        }
        return _members.Count > 0;
    }

    // A player cleared the running wave: every monster announced to it is reported killed.
    private bool AnyCleared()
    {
        foreach (var member in _members)
        {
            if (member.WaveAnnounced == _wave && member.AnnouncedTotal > 0 && member.KilledIds.Count >= member.AnnouncedTotal)
                return true;
        }
        return false;
    }

    // Tells a player of wave "wave" (called under the lock); the body of its WaveStart.
    private object Announce(GameRoomMember member, int wave)
    {
        var what = _waves[wave - 1];
        member.WaveAnnounced = wave;
        member.Announced[what.Kind] = member.Announced.GetValueOrDefault(what.Kind) + what.Count;
        member.AnnouncedTotal += what.Count;
        return new { battleId = BattleId, wave, kind = what.Kind, count = what.Count, waves = _waves.Count, last = wave == _waves.Count };
    }

    // The bot follows the first player at a short distance, circles it when close, and strikes every few steps.
    private void StepBot()
    {
        _botAttacking = false;
        if (_members.Count == 0)
            return;
        var target = _members[0];
        var dt = 1f / GameProtocol.SnapshotRate;
        var dx = target.X - _botX;
        var dz = target.Z - _botZ;
        var distance = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dz * dz));
        float mx, mz;
        if (distance > FollowDistance)
        {
            mx = dx / distance;
            mz = dz / distance;
        }
        else
        {
            mx = -dz / distance * 0.5f;
            mz = dx / distance * 0.5f;
        }
        _botX = Math.Clamp(_botX + mx * BotSpeed * dt, -ArenaHalfSize, ArenaHalfSize);
        _botZ = Math.Clamp(_botZ + mz * BotSpeed * dt, -ArenaHalfSize, ArenaHalfSize);
        var length = MathF.Sqrt(mx * mx + mz * mz);
        if (length > 0.001f)
        {
            _botDirX = mx / length;
            _botDirZ = mz / length;
        }
        _botAttacking = Step % BotStrikeEvery == 0;
    }

    // What "member" sees of its peer: the other player, or the bot when alone (called under the lock).
    private object PeerOf(GameRoomMember member)
    {
        foreach (var other in _members)
        {
            if (other != member)
            {
                return new
                {
                    id = other.Id,
                    name = other.Name,
                    bot = false,
                    x = Round(other.X),
                    z = Round(other.Z),
                    dirX = Round(other.DirX),
                    dirZ = Round(other.DirZ),
                    hp = Math.Round(other.Hp, 2),
                    maxHp = Math.Round(other.MaxHp, 2),
                    attacking = other.Attacking,
                };
            }
        }
        return new
        {
            id = GameServerModule.BotId,
            name = GameServerModule.BotName,
            bot = true,
            x = Round(_botX),
            z = Round(_botZ),
            dirX = Round(_botDirX),
            dirZ = Round(_botDirZ),
            hp = BotMaxHp,
            maxHp = BotMaxHp,
            attacking = _botAttacking,
        };
    }

    private static bool TryEntries(JsonElement body, string name, out List<JsonElement> entries, out string? reason)
    {
        entries = new List<JsonElement>();
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reason = "a report carries an array \"" + name + "\"";
            return false;
        }
        var count = list.GetArrayLength();
        if (count is 0 or > MaxEntriesPerReport)
        {
            reason = "a report carries 1 to " + MaxEntriesPerReport + " entries, not " + count;
            return false;
        }
        foreach (var entry in list.EnumerateArray())
            entries.Add(entry);
        reason = null;
        return true;
    }

    // An absent value is fine (null); a present one is a number from 0 to PlayerMaxHp.
    private static bool TryOptionalHp(JsonElement body, string name, out double? value)
    {
        value = null;
        if (!body.TryGetProperty(name, out var element))
            return true;
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number) || number < 0 || number > PlayerMaxHp)
            return false;
        value = number;
        return true;
    }

    private static bool TryMonsterId(JsonElement entry, out int monsterId)
    {
        monsterId = 0;
        return entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("monsterId", out var id)
            && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out monsterId) && monsterId > 0;
    }

    private static bool TryNumber(JsonElement body, string name, out double value)
    {
        value = 0;
        return body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var element)
            && element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out value) && double.IsFinite(value);
    }

    private static double Round(float value) => Math.Round(value, 2);

    private static string Format(double value) => value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
