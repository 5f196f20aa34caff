using System.Text;
using Platform.Lua;

namespace Assets.Script.Network;

/// <summary>
/// One ping request of a script: its addresses, the Lua function and value to call back, and the time of
/// its first tick. It finishes when every worker is done or <see cref="TimeLimitSeconds"/> after that tick,
/// whichever comes first. Main thread only (the workers touch only their own <see cref="PingData"/>).
/// </summary>
public sealed class PingGroup
{
    /// <summary>Seconds after the first tick at which the group finishes whatever its workers do.</summary>
    public const float TimeLimitSeconds = 3f;

    private readonly LuaFunction? _callback;
    private readonly LuaTable? _self;
    private readonly List<PingData> _datas;

    public PingGroup(int id, LuaFunction? callback, LuaTable? self, List<PingData> datas)
    {
        Id = id;
        _callback = callback;
        _self = self;
        _datas = datas;
    }

    /// <summary>The script's request id, passed back to its function.</summary>
    public int Id { get; }

    public IReadOnlyList<PingData> Datas => _datas;

    public bool IsDone { get; private set; }

    /// <summary>Seconds since application start at the first tick; −1 before it.</summary>
    public float StartTime { get; private set; } = -1;

    /// <summary>The order handed to the script, as JSON text, once the group finished.</summary>
    public string? Order { get; private set; }

    public void Start()
    {
        foreach (var data in _datas)
            data.Start();
    }

    /// <summary>One tick at <paramref name="now"/> seconds since start; finishes the group when it is time.</summary>
    public void Tick(float now)
    {
        if (IsDone)
            return;
        if (StartTime < 0)
            StartTime = now;
        if (now - StartTime < TimeLimitSeconds && !AllDone())
            return;
        Finish();
    }

    /// <summary>Ranks the addresses, stops the workers without waiting for them, and calls the script back.</summary>
    private void Finish()
    {
        IsDone = true;
        // Scores read once, so a worker still counting cannot reorder the sort; equal scores keep the list's order.
        var ranked = _datas.Select(data => (data, score: data.GetSortValue())).OrderBy(pair => pair.score).ToArray();
        var order = new StringBuilder("[");
        for (var i = 0; i < ranked.Length; i++)
        {
            ranked[i].data.Stop();
            if (i > 0)
                order.Append(',');
            order.Append(ranked[i].data.Index);
        }
        order.Append(']');
        Order = order.ToString();
        try
        {
            CallBack(Order);
        }
        finally
        {
            _callback?.Dispose();
            _self?.Dispose();
        }
    }

    private void CallBack(string order)
    {
        if (_callback is not { IsAlive: true } callback)
            return;
        var state = callback.State;
        var callBase = state.BeginPCall(callback);
        try
        {
            state.PushTable(_self is { IsAlive: true } ? _self : null);
            state.PushNumber(Id);
            state.PushString(order);
            state.PCall(callBase, 3, 0);
        }
        finally
        {
            state.EndPCall(callBase);
        }
    }

    private bool AllDone()
    {
        foreach (var data in _datas)
        {
            if (!data.IsDone)
                return false;
        }
        return true;
    }
}
