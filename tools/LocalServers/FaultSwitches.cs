using System.Collections.Concurrent;

namespace LocalServers;

/// <summary>
/// The fault switches of one server: a plan per request path (matched exactly, as the client sent it,
/// without the query) and one for every path. A path's plan decides while it has entries or an
/// always-fault; otherwise the every-path plan does.
/// </summary>
public sealed class FaultSwitches
{
    private readonly ConcurrentDictionary<string, FaultPlan> _paths = new(StringComparer.Ordinal);
    private volatile FaultPlan _all = new();

    /// <summary>The plan of one path, such as "/1.0.1/pack/android/data/md5_patch.dat"; created on first use.</summary>
    public FaultPlan For(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path[0] != '/')
            throw new ArgumentException("a request path starts with \"/\": " + path, nameof(path));
        return _paths.GetOrAdd(path, _ => new FaultPlan());
    }

    /// <summary>The plan for requests that no path plan decides.</summary>
    public FaultPlan ForAll() => _all;

    /// <summary>Forgets every plan; requests are served normally again.</summary>
    public void Clear()
    {
        _paths.Clear();
        _all = new FaultPlan();
    }

    /// <summary>The fault for one request to <paramref name="path"/>, or null to serve it normally.</summary>
    internal Fault? Take(string path)
    {
        if (_paths.TryGetValue(path, out var plan) && plan.TryTake(out var fault))
            return fault;
        return _all.TryTake(out fault) ? fault : null;
    }
}
