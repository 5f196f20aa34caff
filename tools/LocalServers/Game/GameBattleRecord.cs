/*
 * Accumulates one battle's totals behind a single lock and hands them out as copied values.
 * AddPlayer has to run for an id before AddHit, AddKill or AddMove names it, because those look
 * the player up directly. Hits and kills update the battle totals and the player's own
 * PlayerRecord inside one lock, so Describe, which takes the same lock, sees both together. Log
 * lines are written after the lock is released.
 */
namespace LocalServers.Game;

/// <summary>
/// What the server recorded of one version-2 battle: the hits and kills its players reported and the
/// server accepted, per battle and per player, the waves started, refused reports and how it ended.
/// Each accepted report is also written as one line through the module's record log. Thread-safe.
/// </summary>
public sealed class GameBattleRecord
{
    private readonly object _lock = new();
    private readonly Action<string> _log;
    /// <summary>
    /// Filled only by AddPlayer and never emptied, so a player's totals stay for the life of the
    /// record. The PlayerRecord values have no lock of their own and may be touched only under
    /// _lock.
    /// </summary>
    private readonly Dictionary<int, PlayerRecord> _players = new();
    private readonly SortedDictionary<string, int> _kills = new(StringComparer.Ordinal);
    private int _hits;
    private double _damage;
    private int _wavesStarted;
    private int _refused;
    /// <summary>
    /// Null means the battle is still running; End sets it once.
    /// </summary>
    private string? _result;

    internal GameBattleRecord(int battleId, int seed, Action<string> log)
    {
        BattleId = battleId;
        Seed = seed;
        _log = log;
    }

    public int BattleId { get; }

    public int Seed { get; }

    public int Hits
    {
        get
        {
            lock (_lock)
                return _hits;
        }
    }

    public double Damage
    {
        get
        {
            lock (_lock)
                return _damage;
        }
    }

    public int WavesStarted
    {
        get
        {
            lock (_lock)
                return _wavesStarted;
        }
    }

    public int Refused
    {
        get
        {
            lock (_lock)
                return _refused;
        }
    }

    /// <summary>"victory", "defeat" or "abandoned" once over; null while it runs.</summary>
    public string? Result
    {
        get
        {
            lock (_lock)
                return _result;
        }
    }

    /// <summary>Kills per monster kind, all players together.</summary>
    public IReadOnlyDictionary<string, int> Kills
    {
        get
        {
            // Copied under the lock, so a caller can enumerate the result while AddKill goes on
            // changing _kills.
            lock (_lock)
                return new Dictionary<string, int>(_kills);
        }
    }

    /// <summary>Kills of every kind, all players together.</summary>
    public int KillCount
    {
        get
        {
            lock (_lock)
                return _kills.Values.Sum();
        }
    }

    /// <summary>
    /// Joining again with a known id keeps the existing totals and the first name, yet still writes
    /// a joined line with the name passed in.
    /// </summary>
    internal void AddPlayer(int playerId, string name)
    {
        lock (_lock)
        {
            if (!_players.ContainsKey(playerId))
                _players[playerId] = new PlayerRecord(playerId, name);
        }
        _log("game record: battle " + BattleId + " player " + playerId + " joined (" + name + ")");
    }

    /// <summary>
    /// Throws KeyNotFoundException for an id that AddPlayer has not seen. The totals keep the full
    /// damage value; only the log text is cut to two decimals, in the invariant culture, so 12.5
    /// reads the same on every machine.
    /// </summary>
    internal void AddHit(int playerId, int monsterId, double damage)
    {
        lock (_lock)
        {
            _hits++;
            _damage += damage;
            var player = _players[playerId];
            player.Hits++;
            player.Damage += damage;
        }
        _log("game record: battle " + BattleId + " player " + playerId + " hit monster " + monsterId + " damage "
            + damage.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    internal void AddKill(int playerId, int monsterId, string kind)
    {
        lock (_lock)
        {
            // A kind not seen before counts as 0, so its first kill stores 1.
            _kills[kind] = _kills.GetValueOrDefault(kind) + 1;
            var player = _players[playerId];
            player.Kills[kind] = player.Kills.GetValueOrDefault(kind) + 1;
        }
        _log("game record: battle " + BattleId + " player " + playerId + " kill monster " + monsterId + " " + kind);
    }

    /// <summary>
    /// Unlike hits and kills, a move writes no log line.
    /// </summary>
    internal void AddMove(int playerId, float x, float z)
    {
        lock (_lock)
        {
            var player = _players[playerId];
            // The first report only sets the starting place, since X and Z hold no reported
            // position until then. Reports of (0, 0), (3, 4) and (3, 4) again give 3 moves and a
            // walked length of 0 + 5 + 0 = 5.
            if (player.Moves > 0)
                player.Walked += MathF.Sqrt((x - player.X) * (x - player.X) + (z - player.Z) * (z - player.Z));
            player.Moves++;
            player.X = x;
            player.Z = z;
        }
    }

    /// <summary>
    /// The count goes into the battle total only; the player id appears just in the log line, so it
    /// need not be a joined player.
    /// </summary>
    internal void AddRefused(int playerId, int count, string reason)
    {
        lock (_lock)
            _refused += count;
        _log("game record: battle " + BattleId + " player " + playerId + " refused " + count + ": " + reason);
    }

    internal void WaveStarted(int wave, GameWave what)
    {
        // Keeps the highest wave number rather than counting calls: waves 1, 3, 2 leave 3.
        lock (_lock)
            _wavesStarted = Math.Max(_wavesStarted, wave);
        _log("game record: battle " + BattleId + " wave " + wave + " " + what.Kind + " x" + what.Count);
    }

    internal void End(string result)
    {
        lock (_lock)
        {
            // The first result wins. A later call returns here, changing nothing and logging no
            // second ending.
            if (_result != null)
                return;
            _result = result;
        }
        _log("game record: battle " + BattleId + " ended: " + result);
    }

    /// <summary>The record as the records endpoint serves it.</summary>
    public object Describe()
    {
        lock (_lock)
        {
            // ToArray runs the player query while the lock is held, and the kill maps are copied,
            // so the returned object can be serialized later without touching live state.
            return new
            {
                battleId = BattleId,
                seed = Seed,
                result = _result,
                wavesStarted = _wavesStarted,
                hits = _hits,
                damage = Math.Round(_damage, 2),
                kills = new SortedDictionary<string, int>(_kills, StringComparer.Ordinal),
                refused = _refused,
                players = _players.Values.OrderBy(p => p.Id).Select(p => new
                {
                    id = p.Id,
                    name = p.Name,
                    moves = p.Moves,
                    x = Math.Round(p.X, 2),
                    z = Math.Round(p.Z, 2),
                    walked = Math.Round(p.Walked, 2),
                    hits = p.Hits,
                    damage = Math.Round(p.Damage, 2),
                    kills = new SortedDictionary<string, int>(p.Kills, StringComparer.Ordinal),
                }).ToArray(),
            };
        }
    }

    private sealed class PlayerRecord(int id, string name)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public int Moves { get; set; }
        public float X { get; set; }
        public float Z { get; set; }

        /// <summary>The length of the path between the reported places.</summary>
        public float Walked { get; set; }
        public int Hits { get; set; }
        public double Damage { get; set; }
        public SortedDictionary<string, int> Kills { get; } = new(StringComparer.Ordinal);
    }
}
