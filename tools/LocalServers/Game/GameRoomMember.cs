namespace LocalServers.Game;

/// <summary>One player of a version-2 battle: where it last said it was, and what it was told and reported. Guarded by its room's lock.</summary>
internal sealed class GameRoomMember(GameSession session, float x, float z)
{
    public GameSession Session { get; } = session;

    public int Id => Session.Id;

    public string Name => Session.PlayerName ?? "Player " + Session.Id;

    public float X { get; set; } = x;
    public float Z { get; set; } = z;
    public float DirX { get; set; }
    public float DirZ { get; set; } = 1;
    /// <summary>Hit points as the player last reported them (100 of 100 until it does).</summary>
    public double Hp { get; set; } = 100;
    public double MaxHp { get; set; } = 100;
    public bool Attacking { get; set; }

    /// <summary>Set once the session has sent the BattleStart, so no room frame overtakes it.</summary>
    public bool Started { get; set; }

    /// <summary>The last wave this player was told of (0: none).</summary>
    public int WaveAnnounced { get; set; }

    /// <summary>Monsters announced to this player per kind, and in all.</summary>
    public Dictionary<string, int> Announced { get; } = new(StringComparer.Ordinal);

    public int AnnouncedTotal { get; set; }

    /// <summary>Kills this player reported and the server accepted, per kind, and the monster ids they named.</summary>
    public Dictionary<string, int> Killed { get; } = new(StringComparer.Ordinal);

    public HashSet<int> KilledIds { get; } = new();
}
