namespace LocalServers.Game;

/// <summary>
/// The faults the next connections meet, one entry per accepted connection in the order planned:
/// <c>FirstConnections(1, GameFault.BadMarker).Always(GameFault.None)</c>. A live connection's fault can
/// also be switched through <see cref="GameSession.Fault"/>. Safe to change while connections run.
/// </summary>
public sealed class GameFaultPlan
{
    private readonly object _lock = new();
    private readonly Queue<GameFault> _planned = new();
    private GameFault _always = GameFault.None;

    public GameFaultPlan FirstConnections(int count, GameFault fault)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (_lock)
        {
            for (var i = 0; i < count; i++)
                _planned.Enqueue(fault);
        }
        return this;
    }

    public GameFaultPlan Pass(int count) => FirstConnections(count, GameFault.None);

    /// <summary>Every connection after the planned ones meets <paramref name="fault"/>.</summary>
    public GameFaultPlan Always(GameFault fault)
    {
        lock (_lock)
            _always = fault;
        return this;
    }

    public void Clear()
    {
        lock (_lock)
        {
            _planned.Clear();
            _always = GameFault.None;
        }
    }

    internal GameFault Take()
    {
        lock (_lock)
            return _planned.TryDequeue(out var fault) ? fault : _always;
    }
}
