namespace LocalServers.Game;

/// <summary>
/// One battle of the demo: the player against a simulated sparring partner in a square arena, stepped
/// at <see cref="GameProtocol.SnapshotRate"/> steps a second. The partner walks toward the player,
/// circles at close range and strikes when near; either side that reaches 0 hit points loses.
/// </summary>
public sealed class GameBattle
{
    public const float ArenaSize = 20f;
    public const float PlayerSpeed = 4f;
    public const float BotSpeed = 2.5f;
    public const float StrikeRange = 1.6f;
    public const int MaxHp = 100;
    public const int PlayerDamage = 10;
    public const int BotDamage = 4;
    /// <summary>Steps between two strikes of either side.</summary>
    public const int StrikeCooldown = 5;

    private readonly object _lock = new();
    private readonly Fighter _player;
    private readonly Fighter _bot;
    private float _inputX;
    private float _inputY;
    private bool _attack;

    public GameBattle(int battleId, int playerId, string playerName, int botId)
    {
        BattleId = battleId;
        _player = new Fighter(playerId, playerName, false) { X = 5, Y = 10 };
        _bot = new Fighter(botId, GameServerModule.BotName, true) { X = 15, Y = 10 };
    }

    public int BattleId { get; }

    public int Tick { get; private set; }

    /// <summary>The winner's id once the battle is over; 0 while it runs.</summary>
    public int Winner { get; private set; }

    /// <summary>The player's latest input: a direction of length up to 1 and whether to strike.</summary>
    public void SetInput(float moveX, float moveY, bool attack)
    {
        lock (_lock)
        {
            var length = MathF.Sqrt(moveX * moveX + moveY * moveY);
            if (length > 1)
            {
                moveX /= length;
                moveY /= length;
            }
            _inputX = float.IsFinite(moveX) ? moveX : 0;
            _inputY = float.IsFinite(moveY) ? moveY : 0;
            _attack |= attack;
        }
    }

    /// <summary>One step; returns what happened as event texts.</summary>
    public List<string> Step()
    {
        lock (_lock)
        {
            var events = new List<string>();
            if (Winner != 0)
                return events;
            Tick++;
            var dt = 1f / GameProtocol.SnapshotRate;
            Move(_player, _inputX * PlayerSpeed * dt, _inputY * PlayerSpeed * dt);
            _player.Attacking = false;
            _bot.Attacking = false;
            _player.Cooldown = Math.Max(0, _player.Cooldown - 1);
            _bot.Cooldown = Math.Max(0, _bot.Cooldown - 1);
            if (_attack && _player.Cooldown == 0)
            {
                _player.Attacking = true;
                _player.Cooldown = StrikeCooldown;
                if (Distance() <= StrikeRange)
                {
                    _bot.Hp = Math.Max(0, _bot.Hp - PlayerDamage);
                    events.Add("hit " + _player.Id + " " + _bot.Id + " " + PlayerDamage);
                }
            }
            _attack = false;
            StepBot(dt, events);
            if (_bot.Hp == 0)
                Winner = _player.Id;
            else if (_player.Hp == 0)
                Winner = _bot.Id;
            if (Winner != 0)
                events.Add("end " + Winner);
            return events;
        }
    }

    /// <summary>The fighters as the snapshot body lists them.</summary>
    public object[] Fighters()
    {
        lock (_lock)
            return [_player.Describe(), _bot.Describe()];
    }

    private void StepBot(float dt, List<string> events)
    {
        var dx = _player.X - _bot.X;
        var dy = _player.Y - _bot.Y;
        var distance = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
        if (distance > StrikeRange * 0.8f)
        {
            Move(_bot, dx / distance * BotSpeed * dt, dy / distance * BotSpeed * dt);
        }
        else
        {
            // Circles the player while close, so it keeps moving between strikes.
            Move(_bot, -dy / distance * BotSpeed * dt * 0.5f, dx / distance * BotSpeed * dt * 0.5f);
        }
        if (Distance() <= StrikeRange && _bot.Cooldown == 0)
        {
            _bot.Attacking = true;
            _bot.Cooldown = StrikeCooldown;
            _player.Hp = Math.Max(0, _player.Hp - BotDamage);
            events.Add("hit " + _bot.Id + " " + _player.Id + " " + BotDamage);
        }
    }

    private float Distance()
    {
        var dx = _player.X - _bot.X;
        var dy = _player.Y - _bot.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static void Move(Fighter fighter, float dx, float dy)
    {
        fighter.X = Math.Clamp(fighter.X + dx, 0, ArenaSize);
        fighter.Y = Math.Clamp(fighter.Y + dy, 0, ArenaSize);
    }

    private sealed class Fighter(int id, string name, bool bot)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public bool Bot { get; } = bot;
        public float X { get; set; }
        public float Y { get; set; }
        public int Hp { get; set; } = MaxHp;
        public int Cooldown { get; set; }
        public bool Attacking { get; set; }

        public object Describe() => new
        {
            id = Id,
            name = Name,
            bot = Bot,
            x = MathF.Round(X, 2),
            y = MathF.Round(Y, 2),
            hp = Hp,
            attacking = Attacking,
        };
    }
}
