namespace LocalServers;

/// <summary>
/// What the next requests for one path (or for every path) meet, consumed one entry per request in the
/// order planned: <c>FirstRequests(2, Fault.Status500).Pass(1).Always(Fault.Status404)</c> fails two
/// requests with 500, serves the third, and answers 404 from then on. Safe to change while requests run.
/// </summary>
public sealed class FaultPlan
{
    private readonly object _lock = new();
    // Null entries are requests served normally.
    private readonly Queue<Fault?> _planned = new();
    private Fault? _always;
    private int _requests;

    /// <summary>The next <paramref name="count"/> requests not yet planned meet <paramref name="fault"/>.</summary>
    public FaultPlan FirstRequests(int count, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        return Append(count, fault);
    }

    /// <summary>The next <paramref name="count"/> requests not yet planned are served normally.</summary>
    public FaultPlan Pass(int count) => Append(count, null);

    /// <summary>Every request after the planned ones meets <paramref name="fault"/>; null serves them normally again.</summary>
    public FaultPlan Always(Fault? fault)
    {
        lock (_lock)
            _always = fault;
        return this;
    }

    /// <summary>Requests this plan has decided so far.</summary>
    public int Requests
    {
        get
        {
            lock (_lock)
                return _requests;
        }
    }

    /// <summary>Whether the plan has anything left to decide.</summary>
    internal bool IsActive
    {
        get
        {
            lock (_lock)
                return _planned.Count > 0 || _always != null;
        }
    }

    /// <summary>
    /// Decides one request: true with the fault (null = serve normally) when the plan had an entry or an
    /// always-fault, false when it has nothing to say.
    /// </summary>
    internal bool TryTake(out Fault? fault)
    {
        lock (_lock)
        {
            if (_planned.TryDequeue(out fault))
            {
                _requests++;
                return true;
            }
            fault = _always;
            if (fault == null)
                return false;
            _requests++;
            return true;
        }
    }

    private FaultPlan Append(int count, Fault? fault)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (_lock)
        {
            for (var i = 0; i < count; i++)
                _planned.Enqueue(fault);
        }
        return this;
    }
}
